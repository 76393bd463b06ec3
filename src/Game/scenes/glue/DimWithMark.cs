/*
 * Sets the opacity of this object's widget group from the mark's state on each after-frame pass,
 * adding the group on wake if absent.
 */
using System.Globalization;
using CityRush.Engine.Core;
using CityRush.Engine.Interface;
using static CityRush.Engine.Interface.InterfaceBuilder;
using static CityRush.Game.Scenes.Ui.InterfaceStyle;

namespace CityRush.Game.Scenes.Glue;

/// <summary>Fades a button's caption while its "not chosen" mark is shown.</summary>
internal sealed class DimWithMark : Component
{
    [RequiredReference] public SceneObject? mark;
    private WidgetGroup? _group;

    protected override void OnWake() => _group = GetComponent<WidgetGroup>() ?? Object.AddComponent<WidgetGroup>();

    protected override void OnAfterFrame()
    {
        // ActiveSelf is the mark's own switch, so hiding a parent leaves the caption faded.
        if (_group != null && mark != null) _group.Alpha = mark.ActiveSelf ? 0.55f : 1f;
    }
}
