using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Interface;

namespace Velka;

/// <summary>
/// The two recovery buttons: get back on the bike after a crash, and put the current bike back at
/// its spawn point (its parent's origin), still and upright.
/// </summary>
public sealed class ResetBike : Component
{
    public BikeSwitcher? bikeSwitcher;
    public ButtonWidget? UnRagdollBikeButton;
    public ButtonWidget? resetBikeButton;

    protected override void OnFirstFrame()
    {
        UnRagdollBikeButton?.onClick.AddListener(UnRagdollBike);
        resetBikeButton?.onClick.AddListener(ResetCurrentBike);
    }

    public void UnRagdollBike()
    {
        var bike = bikeSwitcher.Exists() ? bikeSwitcher.GetCurrentBike() : null;
        var crash = bike?.bikeReferences.ragdollActivator;
        if (crash.Exists()) crash.ReEnableBike();
    }

    public void ResetCurrentBike()
    {
        var bike = bikeSwitcher.Exists() ? bikeSwitcher.GetCurrentBike() : null;
        if (bike == null) return;
        var r = bike.bikeReferences;
        if (r.BikeRb.Exists())
        {
            r.BikeRb.Velocity = Vector3.Zero;
            r.BikeRb.AngularVelocity = Vector3.Zero;
        }
        if (r.Rotator.Exists()) r.Rotator.LocalRotation = Quaternion.Identity;
        bike.Transform.LocalPosition = Vector3.Zero;
        if (r.ragdollActivator.Exists()) r.ragdollActivator.ReEnableBike();
    }
}
