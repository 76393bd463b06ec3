/*
 * Swaps the image between the colour it had on the first frame and the held tint, following the
 * button's pressed flag.
 */
using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Input;
using CityRush.Engine.Interface;
using Velka;
using static CityRush.Engine.Interface.InterfaceBuilder;
using static CityRush.Game.Scenes.Ui.InterfaceStyle;

namespace CityRush.Game.Scenes.Glue;

/// <summary>Brightens a riding button while it is held.</summary>
public sealed class HeldButtonLook : Component
{
    [RequiredReference] public UiButton_Velka? button;
    [RequiredReference] public ImageWidget? image;
    public Rgba held = new(1f, 1f, 1f, 0.3f);
    private Rgba _released;
    private bool _wasHeld;

    protected override void OnFirstFrame()
    {
        // Remembered before any tint is applied, so letting go restores the image's own colour.
        if (image != null) _released = image.color;
    }

    protected override void OnFrame()
    {
        if (button == null || image == null) return;
        bool isHeld = button.isPressed;
        // Writes the colour only on a change of state; between presses, a colour set elsewhere
        // stays.
        if (isHeld == _wasHeld) return;
        _wasHeld = isHeld;
        image.color = isHeld ? held : _released;
    }
}
