using CityRush.Engine.Core;
using CityRush.Engine.Input;
using CityRush.Engine.Services;
using CityRush.Game;
using CityRush.Game.Scenes;

namespace CityRush.Bench;

/// <summary>
/// The menu scene on deterministic services with scripted input, as the menu and garage benchmarks
/// open it, and the mouse sweep and clock tick each of their frames makes.
/// </summary>
internal sealed class MenuWorld
{
    public DeterministicServices Services { get; } = new();
    public World World { get; }
    public ScriptedInput Input { get; private set; } = null!;
    private readonly int _width, _height;
    private int _frame;

    public MenuWorld(int width = 1280, int height = 720)
    {
        _width = width;
        _height = height;
        Services.Display.Width = width;
        Services.Display.Height = height;
        World = Services.CreateWorld();
    }

    /// <summary>Installs the scripted input and loads the menu for one frame. In a window, call it once
    /// the window's frames exist: the scripted input replaces the window's own.</summary>
    public MenuWorld OpenMenu()
    {
        Input = ScriptedInput.Install(World);
        GameScenes.Install(World);
        World.Scenes.Load(SceneFlow.MenuBuildIndex);
        World.Step(1f / 60f);
        return this;
    }

    /// <summary>Moves the mouse along its sweep and the clock on by a sixtieth of a second (no step).</summary>
    public void Advance()
    {
        _frame++;
        Input.MoveMouse(_frame * 7 % _width, _frame * 3 % _height);
        Services.Clock.Advance(TimeSpan.FromSeconds(1.0 / 60.0));
    }
}
