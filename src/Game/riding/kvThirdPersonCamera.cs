using CityRush.Game.Character;

namespace com.korvane.games;

/// <summary>The game's orbit camera, reachable from anywhere once it has been looked up.</summary>
public class kvThirdPersonCamera : OrbitCamera
{
    private static kvThirdPersonCamera? _instance;

    /// <summary>Found in the scene on first use and kept (looked up again once it is destroyed).</summary>
    public static kvThirdPersonCamera? Instance
    {
        get
        {
            if (_instance != null && !_instance.IsDestroyed) return _instance;
            _instance = null;
            // the scene being played is the one whose physics is current
            var world = CityRush.Engine.Physics.PhysicsWorld.Current?.World;
            if (world != null) _instance = world.FindComponent<kvThirdPersonCamera>();
            return _instance;
        }
    }

    /// <summary>Forgets the kept camera (a new scene, tests).</summary>
    public static void ForgetInstance() => _instance = null;

}
