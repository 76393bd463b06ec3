using CityRush.Engine.Core;
using CityRush.Engine.Input;
using CityRush.Engine.Physics;
using CityRush.Game.Scenes;
using CityRush.Game.Scenes.Dev;
using CityRush.Game.Tests.Core;
using CityRush.Platform.Traffic;
using CityRush.Tests.Shared;

namespace CityRush.Game.Tests.Scenes;

/// <summary>The whole gameplay scene (the city, its traffic and signals, the on-foot characters and
/// the computer's people, the cars, the minimap, the weather, the HUD) allocates nothing per frame once
/// a ride or a drive is under way (the bench measures the cost; this only guards the zero). The physics
/// system's step is counted apart, with the collision listeners it calls: a pair of bodies touching
/// for the first time makes the solver's record of it, so its bytes come and go with what happens to
/// collide.</summary>
public class GamePlayAllocationTests : GameTestWorld
{
    /// <summary>The bytes spent in the physics system's step, less the component hooks watched inside it.</summary>
    private sealed class PhysicsBytes : IFrameProbe
    {
        public long Bytes;
        private long _start, _nested;
        private int _depth = -1, _level;

        public void Enter(object who, FramePoint point)
        {
            if (_depth < 0 && who is PhysicsWorld && point == FramePoint.PhysicsStep) { _depth = _level; _start = GC.GetAllocatedBytesForCurrentThread(); _nested = 0; }
            else if (_depth >= 0 && _level == _depth + 1) _nested -= GC.GetAllocatedBytesForCurrentThread();
            _level++;
        }

        public void Exit(object who, FramePoint point)
        {
            _level--;
            if (_depth >= 0 && _level == _depth + 1) _nested += GC.GetAllocatedBytesForCurrentThread();
            else if (_depth == _level) { Bytes += GC.GetAllocatedBytesForCurrentThread() - _start - _nested; _depth = -1; }
        }
    }

    [Theory]
    [InlineData(AutopilotSwitch.Bike)]
    [InlineData(AutopilotSwitch.Drive)]
    public void A_steady_frame_of_the_gameplay_scene_allocates_nothing(string autopilot)
    {
        ScriptedInput.Install(World);
        World.AddSystem(new AutopilotSwitch(autopilot));
        GameScenes.Install(World);
        World.Scenes.Load(SceneFlow.GamePlayBuildIndex);
        var physics = new PhysicsBytes();
        World.FrameProbe = physics;

        // as SteadyAllocation does, without the physics engine's own bytes: windows of two seconds (long
        // enough for the traffic's signals to change and cars to come and go) until one allocates
        // nothing, then one four times as long
        long Window(int frames)
        {
            long before = GC.GetAllocatedBytesForCurrentThread(), physicsBefore = physics.Bytes;
            for (int i = 0; i < frames; i++) World.Step(1f / 60f);
            return GC.GetAllocatedBytesForCurrentThread() - before - (physics.Bytes - physicsBefore);
        }
        for (int i = 0; i < SteadyAllocation.MaxWarmUpWindows; i++)
            if (Window(120) == 0) break;
        long bytes = Window(480);
        World.FrameProbe = null;

        var traffic = TrafficManager.Of(World);
        Assert.True(traffic != null && traffic.Alive > 0, "the city's traffic was driving");
        Assert.Equal(0, World.UnhandledErrorCount);
        Assert.Equal(0L, bytes);
    }
}
