using CityRush.Engine.Core;
using CityRush.Engine.Physics;

namespace Velka;

/// <summary>The bodies of one ragdoll, listed for the scene. No behaviour.</summary>
public sealed class RagdollReference : Component
{
    public RigidBody? hips, leftUpperLeg, leftLowerLeg, leftFoot, rightUpperLeg, rightLowerLeg, rightFoot;
    public RigidBody? chest, leftUpperArm, leftLowerArm, leftHand, rightUpperArm, rightLowerArm, rightHand, head;
}
