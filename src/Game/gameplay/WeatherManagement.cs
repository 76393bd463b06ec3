using System.Collections;
using CityRush.Engine.Core;
using CityRush.Engine.Interface;
using CityRush.Engine.Rendering;

namespace CityRush.Game;

/// <summary>
/// The gameplay scene's weather: sky, sun, fog, ambient light, rain and the wet or dry road, and
/// the HUD's day and rain buttons enabled only where they would change something. Every scene load
/// starts in <see cref="WeatherType.Day"/>; the HUD switches to day or rain after a rewarded ad.
/// </summary>
public sealed class WeatherManagement : Component
{
    public static WeatherManagement? Instance;

    public WeatherType weatherType;
    /// <summary>The sun.</summary>
    public Light? directionalLight;
    /// <summary>Skies: 0 day, 1 rain, 2 storm, 3 fog.</summary>
    public Material?[] skyBoxMat = new Material?[4];
    /// <summary>Fog density for every weather.</summary>
    public float fogIntensity;
    /// <summary>Rain effects, shown only in rain.</summary>
    public SceneObject?[] rain = [];
    /// <summary>The road: its first two material slots change with the weather.</summary>
    public MeshDrawer? roadMesh;
    public WeatherMaterials rainMat = new(), dayMat = new();
    public ButtonWidget? sunBTN, rainBTN;

    protected override void OnFirstFrame()
    {
        Singleton.Claim(ref Instance, this, SingletonPolicy.Kept);
        weatherType = WeatherType.Day;
        WeatherSwitching();
    }

    /// <summary>Applies <see cref="weatherType"/>: buttons and ambient light at once, the rest a frame later.</summary>
    public void WeatherSwitching()
    {
        var env = RenderSystem.Of(World).Environment;
        switch (weatherType)
        {
            case WeatherType.Day:
                ButtonsManage(false, false, true);
                env.ambientMode = AmbientMode.Flat;
                StartRoutine(Apply(0, 1.0f));
                break;
            case WeatherType.Storm:
                ButtonsManage(true, false, true);
                env.ambientMode = AmbientMode.Flat;
                StartRoutine(Apply(2, 0.0f));
                break;
            case WeatherType.Rain:
                ButtonsManage(true, false, false);
                env.ambientMode = AmbientMode.Trilight;
                StartRoutine(Apply(1, 0.3f));
                break;
            case WeatherType.Fog:
                StartRoutine(Apply(3, 0.4f));
                break;
        }
    }

    /// <summary>Day button enabled = <paramref name="isSun"/>, rain button enabled = <paramref name="isRain"/>;
    /// a disabled button still shows but does not react.</summary>
    public void ButtonsManage(bool isSun, bool isNight, bool isRain)
    {
        _ = isNight;
        if (sunBTN != null) sunBTN.interactable = isSun;
        if (rainBTN != null) rainBTN.interactable = isRain;
    }

    /// <summary>Puts the current weather's road materials in the road's first two slots (storm and fog keep what is there).</summary>
    public void ChangeMaterials()
    {
        if (roadMesh == null) return;
        var list = roadMesh.sharedMaterials;
        if (list.Length < 2) Array.Resize(ref list, 2);
        switch (weatherType)
        {
            case WeatherType.Day:
                list[0] = dayMat.roadCross; list[1] = dayMat.roadSeamless;
                break;
            case WeatherType.Rain:
                list[0] = rainMat.roadCross; list[1] = rainMat.roadSeamless;
                break;
        }
        roadMesh.sharedMaterials = list;
    }

    private IEnumerator Apply(int skybox, float sunIntensity)
    {
        yield return null;
        var env = RenderSystem.Of(World).Environment;
        env.fogDensity = fogIntensity;
        env.skybox = skybox >= 0 && skybox < skyBoxMat.Length ? skyBoxMat[skybox] : null;
        if (directionalLight != null) directionalLight.intensity = sunIntensity;
        foreach (var r in rain) r?.SetActive(weatherType == WeatherType.Rain);
        ChangeMaterials();
    }
}
