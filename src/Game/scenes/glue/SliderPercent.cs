using System.Globalization;
using CityRush.Engine.Core;
using CityRush.Engine.Interface;
using CityRush.Game.Scenes.Menu;
using static CityRush.Engine.Interface.InterfaceBuilder;
using static CityRush.Game.Scenes.Ui.InterfaceStyle;

namespace CityRush.Game.Scenes.Glue;

/// <summary>Shows the slider's value as a percentage from the start (the change event only tells changes).</summary>
internal sealed class SliderPercent : Component
{
    [RequiredReference] public SliderWidget? slider;
    protected override void OnFirstFrame()
    {
        var label = GetComponent<TextLabel>();
        if (label != null && slider != null) label.text = SettingsPanel.Percent(slider.Value);
    }
}
