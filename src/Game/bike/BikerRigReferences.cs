using CityRush.Engine.Animation.Rigging;
using CityRush.Engine.Core;

namespace Velka;

/// <summary>The rider's constraints and their targets and hints, listed for the scene. No behaviour.</summary>
public sealed class BikerRigReferences : Component
{
    public MultiParentFollow? hipRig;
    public TwistChain? spineRig;
    public TwoBoneIk? RightLegRig, LeftLegRig, RightHandRig, LeftHandRig;
    public MultiAim? headRig;

    public Transform? hipTarget, spineRootTarget, spineTipTarget;
    public Transform? rightLegTarget, rightLegHint, leftLegTarget, leftLegHint;
    public Transform? rightHandTarget, rightHandHint, leftHandTarget, leftHandHint;
    public Transform? headLookAtTarget;
}
