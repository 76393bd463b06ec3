using CityRush.Engine.Core;
using CityRush.Engine.Diagnostics;
using CityRush.Game.Scenes.Glue;
using CityRush.Game.Tests.Core;

namespace CityRush.Game.Tests.Garage;

/// <summary>The real menu scene with its garage, opened through the menu's Play as a player does.</summary>
public class GarageFixture : MenuSceneFixture
{
    public GarageManager Garage => GarageManager.instance ?? throw new InvalidOperationException("no garage");
    public ModManager Shop => ModManager.instance!;
    /// <summary>The shown car's modification component.</summary>
    public ModApplier Mods => World.FindComponent<ModApplier>() ?? throw new InvalidOperationException("no car shown");
    public int Balance => Prefs.GetInt(ProgressKeys.PlayerCurrency, -1);
    public bool Owned(string key) => Prefs.GetInt(key, 0) == 1;

    /// <summary>Starts the game, sets the balance, and walks from the profile panel through the menu's Play into the garage.</summary>
    public void OpenGarage(int? balance = null)
    {
        StartGame();
        if (balance is int b) MenuManager.Instance!.SetPlayerCurrency(b);
        Click("SaveButton");
        Click("PlayButton");
        Frame();
    }

    /// <summary>Opens the garage again after a restart (the second visit of a run opens the main menu).</summary>
    public void ReopenGarage()
    {
        World.FindComponent<GarageEntry>(includeInactive: true)!.Enter();
        Frame();
    }

    public bool Warned(string start) => Log.Recent().Any(e => e.Level == LogLevel.Warning && e.Message.StartsWith(start, StringComparison.Ordinal));

    /// <summary>Picks body swatch <paramref name="index"/> on the body-paint panel as its button does.</summary>
    public void PickBodySwatch(int index)
    {
        Garage.SelectCustomization(2);
        Find("BodyPaintPanelSwatch" + index).GetComponent<ColorApllier>()!.ChooseColor(index);
    }

    public SceneObject Shown(string name) => Find(name);
}
