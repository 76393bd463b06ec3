using CityRush.Engine.Core;

namespace Velka;

/// <summary>The rider's pose markers on a bike, listed for the scene (the same names as the
/// animation controller's fields). No behaviour.</summary>
public sealed class BikerAnimationTargets : Component
{
    public Transform? hipIdleTarget, hipNormalSpeedTarget, hipHighSpeedTarget, hipInAirTarget, hipReverseTarget;
    public Transform? spineIdleTarget, spineNormalSpeedTarget, spineHighSpeedTarget, spineReverseTarget;
    public Transform? leftlegIdleTarget, leftlegInMotionTarget, leftlegReverseTarget;
    public Transform? rightlegIdleTarget, rightlegInMotionTarget, rightlegReverseTarget;
    public Transform? leftHandTarget, rightHandTarget, leftHandReverseTarget, rightHandReverseTarget;
}
