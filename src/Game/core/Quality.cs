using System.Collections;
using CityRush.Engine.Core;
using CityRush.Engine.Rendering;
using CityRush.Engine.Timing;

namespace CityRush.Game;

/// <summary>
/// The gameplay settings panel (quality and control-style buttons); it also thins the gameplay
/// scene on low-memory devices. Child 0 of every button is its selection mark.
/// </summary>
public sealed class Quality : Component
{
    public SceneObject?[] qualityButtonsPanel1 = [];
    public SceneObject?[] qualityButtonsPanel2 = [];
    /// <summary>Short overlay shown for 1 s after a quality change.</summary>
    public SceneObject? smallLoadPanel;
    /// <summary>Population objects, hidden on low-memory devices.</summary>
    public SceneObject?[] populationObjects = [];
    /// <summary>Extra AI population, shown on large-memory devices.</summary>
    public SceneObject? aiPop;
    public Camera? carCamera;
    public Camera? tpsCamera;
    public SceneObject?[] steeringButtons = [];
    public SceneObject?[] arrowsButtons = [];

    private int currentQualityLevel;
    private TimedRoutine? _smallLoad;

    public int CurrentQualityLevel => currentQualityLevel;

    protected override void OnFirstFrame()
    {
        UpdateControlsUI();
        int memory = World.Services.Device.SystemMemoryMB;
        if (MemoryTiers.IsLargeMemory(memory)) aiPop?.SetActive(true);
        if (MemoryTiers.IsLowMemory(memory))
        {
            foreach (var population in populationObjects) population?.SetActive(false);
            if (carCamera != null) carCamera.farClip = MemoryTiers.LowMemoryCarCameraFarClip;
            if (tpsCamera != null) tpsCamera.farClip = MemoryTiers.LowMemoryTpsCameraFarClip;
        }
    }

    /// <summary>The quality buttons' handler. Levels 1 and 2 mark the same (second) button.</summary>
    public void SetQuality(int level)
    {
        if (!QualitySettings.TrySetLevel(World, level, nameof(Quality))) return;
        currentQualityLevel = level;
        World.Preferences.SetInt(ProgressKeys.QualityLevel, level);
        int index = level >= 2 ? level - 1 : level;
        SelectionMarks.Mark(qualityButtonsPanel1, index);
        SelectionMarks.Mark(qualityButtonsPanel2, index);
        ShowSmallLoad();
    }

    public void UpdateControlsUI()
    {
        bool steering = ControlStyle.Stored(World) == ControlStyle.Steering;
        foreach (var b in steeringButtons) SelectionMarks.SetMark(b, steering);
        foreach (var b in arrowsButtons) SelectionMarks.SetMark(b, !steering);
    }

    public void SterringControlButton() { ControlStyle.Choose(World, steering: true); UpdateControlsUI(); }

    public void ArrowsControlButton() { ControlStyle.Choose(World, steering: false); UpdateControlsUI(); }

    private void ShowSmallLoad()
    {
        if (smallLoadPanel == null) return;
        StopRoutine(_smallLoad);
        _smallLoad = StartRoutine(SmallLoad.Show(smallLoadPanel), "SmallLoad");
    }
}

/// <summary>The short overlay after a quality change: shown for 1 s of game time.</summary>
internal static class SmallLoad
{
    public const float Duration = 1f;

    public static IEnumerator Show(SceneObject panel)
    {
        panel.SetActive(true);
        yield return Wait.Seconds(Duration);
        panel.SetActive(false);
    }
}
