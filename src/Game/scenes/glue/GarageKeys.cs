using CityRush.Engine.Core;
using CityRush.Engine.Input;

namespace CityRush.Game.Scenes.Glue;

/// <summary>
/// The garage's keys on the car list: ← and → show the previous and next car, Enter presses PLAY,
/// Esc goes back to the main menu. Only while the car list is on screen, so a customisation panel
/// is always left through its own BACK (which puts back a part that is not owned).
/// </summary>
internal sealed class GarageKeys : Component
{
    public GarageEntry? entry;
    public GarageManager? garage;
    public SceneObject? carList;

    protected override void OnFrame()
    {
        if (entry == null || garage == null || !entry.IsOpen || carList is not { ActiveSelf: true }) return;
        var input = InputSystem.Of(World);
        int count = garage.playerCars.Length;
        if (count == 0) return;
        if (input.GetKeyDown(Key.RightArrow)) garage.EnablePlayer((Shown() + 1) % count);
        else if (input.GetKeyDown(Key.LeftArrow)) garage.EnablePlayer((Shown() + count - 1) % count);
        else if (input.GetKeyDown(Key.Enter)) entry.Play();
        else if (input.GetKeyDown(Key.Escape)) entry.Leave();
    }

    private int Shown()
    {
        for (int i = 0; i < garage!.playerCars.Length; i++)
            if (garage.playerCars[i] is { ActiveSelf: true }) return i;
        return 0;
    }
}
