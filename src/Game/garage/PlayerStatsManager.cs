using System.Collections;
using System.Globalization;
using CityRush.Engine.Core;
using CityRush.Engine.Interface;
using CityRush.Engine.Timing;

namespace CityRush.Game;

/// <summary>
/// The garage's five stat bars (top speed, engine, handling, brakes, nitro): each fills to its
/// level + 1 over half a second, a second bar behind it previews the next level, and a label shows
/// the physical value.
/// </summary>
public sealed class PlayerStatsManager : Component
{
    public static PlayerStatsManager? instance;

    public const float FillSeconds = 0.5f;

    public SliderWidget? speedSlider, fakeSpeedSlider;
    public SliderWidget? engineTorqueSlider, fakeengineTorqueSlider;
    public SliderWidget? handlingSlider, fakehandlingSlider;
    public SliderWidget? brakeTorqueSlider, fakebrakeTorqueSlider;
    public SliderWidget? nosSlider, fakenosSlider;
    public TextLabel? maxSpeedText, maxEngineTorqueText, maxHandlingText, maxBrakeTorqueText;
    /// <summary>No operation writes them.</summary>
    public TextLabel? maxWheelSuspensionText, maxNosText;

    protected override void OnWake() => Singleton.Claim(ref instance, this, SingletonPolicy.Kept);
    protected override void OnDestroy() => Singleton.Release(ref instance, this);

    public void UpdateSpeedUI(float level, float value) { Fill(speedSlider, level); Write(maxSpeedText, Text(value)); }
    public void UpdateEngineTorqueUI(float level, float value) { Fill(engineTorqueSlider, level); Write(maxEngineTorqueText, Text(value)); }
    public void UpdateHandlingUI(float level, float value) { Fill(handlingSlider, level); Write(maxHandlingText, Text(value * 100f) + "%"); }
    public void UpdateBrakeTorqueUI(float level, float value) { Fill(brakeTorqueSlider, level); Write(maxBrakeTorqueText, Text(value)); }
    public void UpdateNosUI(float level, float value) => Fill(nosSlider, level);

    public void UpdateFakeSpeedUI(float level, float value) => Fill(fakeSpeedSlider, level);
    public void UpdateFakeEngineTorqueUI(float level, float value) => Fill(fakeengineTorqueSlider, level);
    public void UpdateFakeHandlingUI(float level, float value) => Fill(fakehandlingSlider, level);
    public void UpdateFakeBrakeUI(float level, float value) => Fill(fakebrakeTorqueSlider, level);
    public void UpdateFakeNosUI(float level, float value) => Fill(fakenosSlider, level);

    /// <summary>A value as the stat labels show it: the shortest text that reads back as the same float.</summary>
    public static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);

    private static void Write(TextLabel? label, string text) { if (label != null) label.text = text; }

    private void Fill(SliderWidget? slider, float level)
    {
        if (slider == null) return;
        StartRoutine(UpdateSliderValue(slider, slider.Value, level + 1f, FillSeconds), nameof(UpdateSliderValue));
    }

    /// <summary>Moves the slider from start to target over the duration, one step per frame.</summary>
    public IEnumerator UpdateSliderValue(SliderWidget slider, float start, float target, float duration)
    {
        float elapsed = 0f;
        while (elapsed < duration)
        {
            slider.SetValueWithoutNotify(start + Math.Clamp(elapsed / duration, 0f, 1f) * (target - start));
            elapsed += Time.FrameTime;
            yield return null;
        }
        slider.SetValueWithoutNotify(target);
    }
}
