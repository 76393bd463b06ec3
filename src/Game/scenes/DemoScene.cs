using System.Collections;
using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Timing;

namespace CityRush.Game.Scenes;

/// <summary>A stand-in for the menu scene until the real menu exists: objects moving under the
/// frame loop and a routine, so the runtime can be seen working.</summary>
public static class DemoScene
{
    public static void Build(World world)
    {
        var spinner = world.CreateObject("Spinner", new Vector3(0, 1, 6));
        spinner.AddComponent<Spin>();
        var blinker = world.CreateObject("Blinker", new Vector3(2, 1, 6));
        blinker.AddComponent<Bounce>();
    }

    public sealed class Spin : Component
    {
        public float degreesPerSecond = 90f;
        protected override void OnFrame() => Transform.Rotate(Vector3.UnitY, degreesPerSecond * Time.FrameTime, inWorldAxes: true);
    }

    public sealed class Bounce : Component
    {
        protected override void OnFirstFrame() => StartRoutine(Loop(), "Bounce");

        private IEnumerator Loop()
        {
            var start = Transform.Position;
            while (true)
            {
                Transform.Position = start + Vector3.UnitY;
                yield return Wait.Seconds(0.5f);
                Transform.Position = start;
                yield return Wait.Seconds(0.5f);
            }
        }
    }
}
