using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Input;
using CityRush.Engine.Interface;
using CityRush.Game.Scenes;

namespace CityRush.Game.Tests.Core;

/// <summary>The real scenes in a headless world, played with a scripted mouse and keyboard.</summary>
public class MenuSceneFixture : GameTestWorld
{
    private ScriptedInput? _input;

    public ScriptedInput Input => _input ??= ScriptedInput.Install(World);

    /// <summary>Registers both scenes and opens the menu, as the game does at start.</summary>
    public void StartGame()
    {
        _ = Input;
        GameScenes.Install(World);
        World.Scenes.Load(SceneFlow.MenuBuildIndex);
        Frame();
        Frame();
    }

    /// <summary>Restarts the process in place: a new world on the same store file, statics reset.</summary>
    public void Restart()
    {
        World.Quit();
        GameStatics.Reset();
        ResetWorld();
        _input = null;
        StartGame();
    }

    /// <summary>Ends the process the hard way (kill -9: nothing runs on the way out) and starts it again
    /// on the same store file.</summary>
    public void KillAndRestart()
    {
        GameStatics.Reset();
        ResetWorld();
        _input = null;
        StartGame();
    }

    public SceneObject Find(string name) =>
        World.FindObject(name) ?? throw new InvalidOperationException($"no active object '{name}'");

    public T Find<T>(string name) where T : class =>
        Find(name).GetComponent<T>() ?? throw new InvalidOperationException($"'{name}' has no {typeof(T).Name}");

    public bool IsShown(string name) => World.FindObject(name) != null;

    /// <summary>A press and release of the left button on the middle of the named element.</summary>
    public void Click(string name) => ClickAt(Find<ScreenRect>(name).ScreenBounds.Center);

    public void ClickAt(Vector2 screen)
    {
        Input.MoveMouse(screen).PressMouse();
        Frame();
        Input.ReleaseMouse();
        Frame();
    }

    /// <summary>A click on a slider's track at a fraction of its length.</summary>
    public void ClickSlider(string name, float fraction)
    {
        var bounds = Find<ScreenRect>(name).ScreenBounds;
        ClickAt(new Vector2(bounds.XMin + bounds.Width * fraction, bounds.Center.Y));
    }

    public void Press(Key key)
    {
        Input.Hold(key);
        Frame();
        Input.Release(key);
        Frame();
    }

    public string Text(string name) => Find<TextLabel>(name).text;
}
