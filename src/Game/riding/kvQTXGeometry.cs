using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;
using CityRush.Engine.Rendering;
using CityRush.Game.Character;

namespace com.korvane.games;

/// <summary>The two tests targets need: a screen point on the screen, and a clear line between two points.</summary>
public static class kvQTXGeometry
{
    /// <summary>True when a point from the camera's world-to-screen mapping is in front of the camera and
    /// inside its pixels.</summary>
    public static bool IsOnScreen(Vector3 screenPoint, Camera camera)
    {
        if (!float.IsFinite(screenPoint.X + screenPoint.Y + screenPoint.Z) || screenPoint.Z <= 0f) return false;
        var r = camera.PixelRect;
        return screenPoint.X >= r.X && screenPoint.X <= r.X + r.Width && screenPoint.Y >= r.Y && screenPoint.Y <= r.Y + r.Height;
    }

    /// <summary>True when nothing solid (people aside) lies between the viewer's eye, at
    /// <paramref name="viewerOffset"/> in its own axes, and the target's point, at <paramref name="targetOffset"/> above it.</summary>
    public static bool LineOfSight(Transform viewer, Vector3 viewerOffset, Transform target, Vector3 targetOffset, bool debug)
    {
        var from = viewer.TransformPoint(viewerOffset);
        var to = target.Position + targetOffset;
        var d = to - from;
        float length = d.Length();
        if (length < 1e-4f) return true;
        bool blocked = PhysicsWorld.Of(viewer.Object.World!).RayCast(from, d / length, out var hit, length - 0.05f, CharacterLayers.Ground, TriggerPolicy.Ignore);
        if (debug && blocked) viewer.Object.World!.Log.Info($"line of sight from '{viewer.Object.Name}' to '{target.Object.Name}' blocked by '{hit.Collider?.Object.Name}'");
        return !blocked;
    }
}
