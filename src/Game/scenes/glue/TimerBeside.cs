/*
 * Watches whether claimedImage is active and, on a change, switches the label on its own object
 * between left-aligned at offset and centred at the X it had on waking.
 */
using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Interface;
using static CityRush.Engine.Interface.InterfaceBuilder;
using static CityRush.Game.Scenes.Ui.InterfaceStyle;

namespace CityRush.Game.Scenes.Glue;

/// <summary>Keeps the countdown beside its caption while that is shown, and centred (the
/// availability message) when it is not.</summary>
internal sealed class TimerBeside : Component
{
    [RequiredReference] public SceneObject? claimedImage;
    public float offset;

    private TextLabel? _label;
    /// <summary>
    /// Starts false, so the label keeps the layout it was built with until claimedImage is first
    /// seen active.
    /// </summary>
    private bool _beside;
    private float _homeX;

    protected override void OnWake()
    {
        _label = GetComponent<TextLabel>();
        _homeX = _label?.Rect.AnchoredPosition.X ?? 0f;
    }

    protected override void OnAfterFrame()
    {
        bool beside = claimedImage != null && claimedImage.ActiveSelf;
        if (_label == null || beside == _beside) return;
        _beside = beside;
        _label.alignment = beside ? TextAlignment.Left : TextAlignment.Center;
        // Y is carried over, so just the horizontal place changes.
        _label.Rect.AnchoredPosition = new Vector2(beside ? offset : _homeX, _label.Rect.AnchoredPosition.Y);
    }
}
