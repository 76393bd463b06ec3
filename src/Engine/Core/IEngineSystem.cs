namespace CityRush.Engine.Core;

/// <summary>
/// A world-wide service that takes part in the frame: physics, input, interface, animation, audio.
/// Systems run in ascending <see cref="Order"/> at each point of the frame they care about; the
/// values are the rows of <see cref="SystemOrder"/>.
/// </summary>
public interface IEngineSystem
{
    int Order => 0;
    /// <summary>Start of a frame, before any component call (input is latched here).</summary>
    void BeginFrame(World world) { }
    /// <summary>After the components' physics-step calls of one step.</summary>
    void PhysicsStep(World world, float step) { }
    /// <summary>After the components' after-frame calls (animation, IK, camera rig, audio).</summary>
    void AfterFrame(World world) { }
    /// <summary>End of the frame, after drawing and end-of-frame routines.</summary>
    void EndFrame(World world) { }
    /// <summary>A scene is about to be torn down for another one.</summary>
    void SceneUnloading(World world, int buildIndex) { }
    /// <summary>A scene has been built and its objects have woken.</summary>
    void SceneLoaded(World world, int buildIndex) { }
}
