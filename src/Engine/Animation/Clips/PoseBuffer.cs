using System.Numerics;
using CityRush.Engine.Core;

namespace CityRush.Engine.Animation;

/// <summary>
/// The local pose of the bones one animator drives, built up layer by layer: it starts at the rest
/// pose; each layer adds the weighted samples of the states it plays and is then laid over the
/// layers below with its weight and mask. Sized once at binding; nothing is allocated per frame.
/// </summary>
internal sealed class PoseBuffer
{
    public readonly int Count;
    public readonly Transform[] Bones;
    public readonly Vector3[] RestPosition;
    public readonly Quaternion[] RestRotation;
    public readonly Vector3[] Position;
    public readonly Quaternion[] Rotation;

    private readonly Vector3[] _sumPosition;
    private readonly float[] _weightPosition;
    private readonly Vector4[] _sumRotation;
    private readonly float[] _weightRotation;

    public PoseBuffer(List<Transform> bones, List<Vector3> restPositions, List<Quaternion> restRotations)
    {
        Count = bones.Count;
        Bones = bones.ToArray();
        RestPosition = restPositions.ToArray();
        RestRotation = restRotations.ToArray();
        Position = new Vector3[Count];
        Rotation = new Quaternion[Count];
        _sumPosition = new Vector3[Count];
        _weightPosition = new float[Count];
        _sumRotation = new Vector4[Count];
        _weightRotation = new float[Count];
    }

    public void ResetToRest()
    {
        Array.Copy(RestPosition, Position, Count);
        Array.Copy(RestRotation, Rotation, Count);
    }

    public void BeginLayer()
    {
        Array.Clear(_weightPosition);
        Array.Clear(_weightRotation);
        Array.Clear(_sumPosition);
        Array.Clear(_sumRotation);
    }

    public void AddPosition(int bone, Vector3 value, float weight)
    {
        _sumPosition[bone] += value * weight;
        _weightPosition[bone] += weight;
    }

    public void AddRotation(int bone, Quaternion value, float weight)
    {
        // keep every sample in the same hemisphere as the pose below, so the sum blends the short way
        var below = Rotation[bone];
        if (Quaternion.Dot(below, value) < 0f) value = Quaternion.Negate(value);
        _sumRotation[bone] += new Vector4(value.X, value.Y, value.Z, value.W) * weight;
        _weightRotation[bone] += weight;
    }

    /// <summary>Lays the layer's samples over the pose below. Bones the layer's states do not key
    /// (or only partly, in a cross-fade) keep the pose below for the rest of the weight.</summary>
    public void EndLayer(float layerWeight, float[]? mask)
    {
        for (int b = 0; b < Count; b++)
        {
            float m = mask == null ? layerWeight : layerWeight * mask[b];
            if (m <= 0f) continue;
            float wp = _weightPosition[b];
            if (wp > 1e-6f)
            {
                var value = _sumPosition[b] / wp;
                Position[b] = Vector3.Lerp(Position[b], value, MathF.Min(wp, 1f) * m);
            }
            float wr = _weightRotation[b];
            if (wr > 1e-6f)
            {
                var s = _sumRotation[b];
                float len = s.Length();
                if (len > 1e-9f)
                {
                    var value = new Quaternion(s.X / len, s.Y / len, s.Z / len, s.W / len);
                    Rotation[b] = Quaternion.Normalize(Quaternion.Slerp(Rotation[b], value, MathF.Min(wr, 1f) * m));
                }
            }
        }
    }

    /// <summary>Puts the pose on the bones (bones destroyed since binding are skipped).</summary>
    public void Write()
    {
        for (int b = 0; b < Count; b++)
        {
            var t = Bones[b];
            if (t.Object.IsDestroyed) continue;
            t.SetLocalPose(Position[b], Rotation[b]);
        }
    }
}
