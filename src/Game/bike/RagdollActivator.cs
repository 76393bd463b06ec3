using CityRush.Engine.Core;

namespace Velka;

/// <summary>
/// Throws the rider off in a hard crash. For now it only carries the crash state that the chase
/// camera reads; the crash itself (ragdolls, freeze, re-enabling) is built on top of it.
/// </summary>
public sealed class RagdollActivator : Component
{
    public VelkaBikeController? bikeController;
    public CameraController? cameraController;
    /// <summary>True from the crash until the bike is re-enabled.</summary>
    public bool isRagdollActivated;
}
