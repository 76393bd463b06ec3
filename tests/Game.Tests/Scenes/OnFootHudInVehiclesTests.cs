using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Input;
using CityRush.Engine.Interface;
using CityRush.Engine.Physics;
using CityRush.Game.Scenes;
using CityRush.Game.Character;
using CityRush.Game.Scenes.Foot;
using CityRush.Game.Scenes.Glue;
using CityRush.Game.Tests.Core;

namespace CityRush.Game.Tests.Scenes;

/// <summary>The on-foot screen (bars, weapon wheel, the enemies' markers, the LOCK button) shows only
/// while walking: each vehicle put it away when boarded and gives it back when left.</summary>
public class OnFootHudInVehiclesTests : OnFootSceneWorld
{
    // pieces of each on-foot screen: the lock-on canvas's button and markers, the foot canvas's bar and wheel
    private static readonly (string Canvas, string Path)[] FootPieces =
    [
        (TargetIndicatorBuilder.CanvasName, "LockOnButton"), (TargetIndicatorBuilder.CanvasName, "Indicators"),
        (FootHud.CanvasName, "HealthBack/Health"),
    ];


    /// <summary>Drawn and clickable: active, under a canvas that is switched on and active.</summary>
    private static bool Shown(SceneObject piece)
    {
        if (!piece.ActiveInHierarchy) return false;
        for (var t = piece.Transform; t != null; t = t.Parent)
            if (t.Object.GetComponent<ScreenCanvas>() is { } canvas && !canvas.Enabled) return false;
        return true;
    }

    private SceneObject[] Pieces()
    {
        var found = FootPieces.Select(p => World.FindObject(p.Canvas)?.Transform.Find(p.Path)?.Object).ToList();
        Assert.DoesNotContain(null, found);
        var wheel = World.FindComponent<WeaponWheel>(includeInactive: true);
        Assert.NotNull(wheel);
        found.Add(wheel.Object);
        return found.ToArray()!;
    }

    private void StandBeside(Vector3 at)
    {
        at.Y = 0f;
        _switch.player!.GetComponent<RigidBody>()!.Position = at;
        Run(0.3f);
    }

    public static TheoryData<string> Vehicles => new() { "car", "bike", "helicopter" };

    [Theory]
    [MemberData(nameof(Vehicles))]
    public void Boarding_puts_the_on_foot_screen_away_and_leaving_brings_it_back(string vehicle)
    {
        var pieces = Pieces();
        Assert.All(pieces, p => Assert.True(Shown(p), $"{p.Name} hidden on foot"));

        Key key = Key.F;
        switch (vehicle)
        {
            case "car":
                var car = _switch.carSwap!.car!;
                StandBeside(car.Transform.Position - car.Transform.Right * 1.6f);
                break;
            case "bike":
                StandBeside(_switch.switcher!.GetCurrentBike()!.Transform.Position + new Vector3(-1.5f, 0f, 0f));
                break;
            default:
                key = Key.Y; // the helicopter is boarded from anywhere
                break;
        }
        Tap(key);
        bool aboard = vehicle switch
        {
            "car" => _switch.inCar,
            "bike" => !_switch.onFoot,
            _ => World.FindComponent<HeliBoarding>()!.Inside,
        };
        Assert.True(aboard, $"not in the {vehicle}");
        Run(0.2f);
        Assert.All(pieces, p => Assert.False(Shown(p), $"{p.Name} shows in the {vehicle}"));

        Tap(key);
        Run(0.2f);
        Assert.True(_switch.onFoot);
        Assert.All(pieces, p => Assert.True(Shown(p), $"{p.Name} did not come back after the {vehicle}"));
    }
}
