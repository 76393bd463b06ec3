using CityRush.Engine.Core;
using CityRush.Engine.Interface;

namespace Velka;

/// <summary>
/// Keeps a list of bikes of which exactly one is out: next and previous (wrapping round) put the
/// current bike and its chase camera away and bring out the other one with its camera, named
/// "CameraController_" after the bike (without its leading "Velka").
/// </summary>
public sealed class BikeSwitcher : Component
{
    public const string CameraNamePrefix = "CameraController_";
    public const string BikeNamePrefix = "Velka";

    public List<VelkaBikeController?> bikes = new();
    public ButtonWidget? nextBikeButton;
    public ButtonWidget? previousBikeButton;

    private int currentBikeIndex;

    public int CurrentBikeIndex => currentBikeIndex;

    protected override void OnFirstFrame()
    {
        foreach (var bike in bikes)
        {
            if (!bike.Exists()) continue;
            bike.Object.SetActive(false);
            var camera = bike.bikeReferences.cameraController;
            if (camera.Exists()) camera.Object.SetActive(false);
        }
        if (bikes.Count > 0) EnableBike(currentBikeIndex);
        nextBikeButton?.onClick.AddListener(SwitchToNextBike);
        previousBikeButton?.onClick.AddListener(SwitchToPreviousBike);
    }

    public void SwitchToNextBike()
    {
        if (bikes.Count == 0) return;
        DisableBike(currentBikeIndex);
        currentBikeIndex = (currentBikeIndex + 1) % bikes.Count;
        EnableBike(currentBikeIndex);
    }

    public void SwitchToPreviousBike()
    {
        if (bikes.Count == 0) return;
        DisableBike(currentBikeIndex);
        currentBikeIndex = (currentBikeIndex + bikes.Count - 1) % bikes.Count;
        EnableBike(currentBikeIndex);
    }

    public void EnableBike(int index)
    {
        if (index < 0 || index >= bikes.Count) return;
        var bike = bikes[index];
        if (!bike.Exists()) return;
        bike.Object.SetActive(true);
        var crash = bike.bikeReferences.ragdollActivator;
        if (crash.Exists()) crash.ReEnableBike();
        var camera = bike.bikeReferences.cameraController;
        if (camera.Exists())
        {
            camera.Object.SetActive(true);
            camera.Name = CameraNamePrefix + RemovePrefix(bike.Name, BikeNamePrefix);
        }
    }

    public void DisableBike(int index)
    {
        if (index < 0 || index >= bikes.Count) return;
        var bike = bikes[index];
        if (!bike.Exists()) return;
        bike.Object.SetActive(false);
        var camera = bike.bikeReferences.cameraController;
        if (camera.Exists()) camera.Object.SetActive(false);
    }

    /// <summary>The bike being ridden, or null when the list has none there.</summary>
    public VelkaBikeController? GetCurrentBike()
    {
        if (currentBikeIndex < 0 || currentBikeIndex >= bikes.Count) return null;
        var bike = bikes[currentBikeIndex];
        return bike.Exists() ? bike : null;
    }

    /// <summary><paramref name="originalName"/> without a leading <paramref name="prefix"/>; unchanged when it does not start with it.</summary>
    public static string RemovePrefix(string originalName, string prefix) =>
        !string.IsNullOrEmpty(prefix) && originalName.StartsWith(prefix, StringComparison.Ordinal) ? originalName[prefix.Length..] : originalName;
}
