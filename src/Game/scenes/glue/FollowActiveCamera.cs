using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Rendering;

namespace CityRush.Game.Scenes.Glue;

/// <summary>Keeps its object over whichever camera is drawing the scene (rain falls round the viewer).</summary>
internal sealed class FollowActiveCamera : Component
{
    public Vector3 offset = new(0f, 12f, 0f);

    protected override void OnAfterFrame()
    {
        var camera = Camera.Main(World);
        if (camera == null) return;
        var forward = camera.Transform.Forward;
        forward.Y = 0f;
        // a little ahead of the camera, where the drops are seen
        var ahead = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) * 8f : Vector3.Zero;
        Transform.Position = camera.Transform.Position + ahead + offset;
    }
}
