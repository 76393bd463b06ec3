using System.Numerics;
using CityRush.Engine.Core;

namespace com.korvane.games;

/// <summary>Debug drawing of the probes in the editor's views. The running game draws none of it, so
/// every operation here does nothing; they exist so that code written against them keeps working.</summary>
public static class kvQTXCastExtension
{
    public static void DrawGizmosRayCast(this kvQTXRayCast cast, Transform? transform, Vector3 direction) { }
    public static void DrawSphereCast(this kvQTXSphereCast cast, Transform? transform, Vector3 direction, float duration = 0f, bool depthTest = false) { }
    public static void DrawGizmosSphereCast(this kvQTXSphereCast cast, Transform? transform, Vector3 direction) { }
    public static void DrawGizmosBoxCast(this kvQTXBoxCast cast, Transform? transform, Vector3 direction, Quaternion orientation) { }
    public static void DrawGizmosCapsuleCast(this kvQTXCapsuleCast cast, Transform? transform, Vector3 direction) { }
    public static void DrawGizmosWireCapsule(Vector3 point1, Vector3 point2, float radius) { }
    public static void DrawGizmosOverlapSphere(this kvQTXOverlapSphere cast, Transform? transform) { }
}
