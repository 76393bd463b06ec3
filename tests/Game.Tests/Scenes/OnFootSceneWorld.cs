using CityRush.Engine.Input;
using CityRush.Game.Scenes;
using CityRush.Game.Scenes.Foot;
using CityRush.Game.Tests.Core;

namespace CityRush.Game.Tests.Scenes;

/// <summary>"GamePlay" loaded with the player on foot, its keys scripted and its vehicle switch at hand.</summary>
public abstract class OnFootSceneWorld : GameTestWorld
{
    protected readonly ScriptedInput _keys;
    protected readonly FootVehicleSwitch _switch;

    protected OnFootSceneWorld()
    {
        _keys = ScriptedInput.Install(World);
        GameScenes.Install(World);
        World.Scenes.Load(1);
        Run(0.5f);
        _switch = World.FindComponent<FootVehicleSwitch>()!;
    }

    /// <summary>A key pressed and let go as a player does, with the frames it takes to act on it.</summary>
    protected void Tap(Key key) { _keys.Tap(key); Frame(); Frame(); }
}
