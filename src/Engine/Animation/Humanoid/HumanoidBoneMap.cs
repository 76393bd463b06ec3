using System.Numerics;
using CityRush.Engine.Core;

namespace CityRush.Engine.Animation;

/// <summary>
/// Which transform plays each <see cref="HumanBone"/> of a character, and the rest pose the bones
/// had when the map was made (clips key their bones relative to it, and solvers fall back on it).
/// A copy of a character (a ragdoll made from a template) gets a map pointing at its own bones.
/// </summary>
[Serializable]
public sealed class HumanoidBoneMap
{
    private Transform?[] _bones = new Transform?[HumanBones.Count];
    private Vector3[] _restPositions = new Vector3[HumanBones.Count];
    private Quaternion[] _restRotations = Fill(Quaternion.Identity);
    private bool[] _hasRest = new bool[HumanBones.Count];

    private static Quaternion[] Fill(Quaternion q)
    {
        var a = new Quaternion[HumanBones.Count];
        Array.Fill(a, q);
        return a;
    }

    /// <summary>Maps every bone found below <paramref name="root"/> (or the root itself) under its
    /// usual name ("Hips", "LeftUpperArm", …) and records the rest pose.</summary>
    public static HumanoidBoneMap FromHierarchy(Transform root)
    {
        var map = new HumanoidBoneMap();
        for (int i = 0; i < HumanBones.Count; i++)
        {
            string name = HumanBones.NameOf((HumanBone)i);
            var t = root.Object.Name == name ? root : root.Find(name);
            if (t != null) map.Set((HumanBone)i, t);
        }
        return map;
    }

    public Transform? this[HumanBone bone] => Get(bone);

    public Transform? Get(HumanBone bone)
    {
        if (!HumanBones.IsBone(bone)) return null;
        var t = _bones[(int)bone];
        return t == null || t.Object.IsDestroyed ? null : t;
    }

    public bool Has(HumanBone bone) => Get(bone) != null;

    /// <summary>Maps (or with null unmaps) a bone; its current local pose becomes its rest pose.</summary>
    public void Set(HumanBone bone, Transform? transform)
    {
        if (!HumanBones.IsBone(bone)) return;
        int i = (int)bone;
        _bones[i] = transform;
        _hasRest[i] = transform != null;
        if (transform != null)
        {
            _restPositions[i] = transform.LocalPosition;
            _restRotations[i] = transform.LocalRotation;
        }
    }

    /// <summary>Number of bones mapped.</summary>
    public int Count
    {
        get { int n = 0; for (int i = 0; i < HumanBones.Count; i++) if (Get((HumanBone)i) != null) n++; return n; }
    }

    /// <summary>True when every bone of the humanoid set is mapped.</summary>
    public bool IsComplete => Count == HumanBones.Count;

    /// <summary>Takes the bones' current local poses as the rest pose.</summary>
    public void CaptureRestPose()
    {
        for (int i = 0; i < HumanBones.Count; i++)
        {
            var t = _bones[i];
            _hasRest[i] = t != null;
            if (t == null) continue;
            _restPositions[i] = t.LocalPosition;
            _restRotations[i] = t.LocalRotation;
        }
    }

    public bool TryGetRestPose(HumanBone bone, out Vector3 localPosition, out Quaternion localRotation)
    {
        if (HumanBones.IsBone(bone) && _hasRest[(int)bone])
        {
            localPosition = _restPositions[(int)bone];
            localRotation = _restRotations[(int)bone];
            return true;
        }
        localPosition = default;
        localRotation = Quaternion.Identity;
        return false;
    }

    /// <summary>Puts every mapped bone back in its rest pose.</summary>
    public void ResetToRestPose()
    {
        for (int i = 0; i < HumanBones.Count; i++)
        {
            var t = Get((HumanBone)i);
            if (t != null && _hasRest[i]) t.SetLocalPose(_restPositions[i], _restRotations[i]);
        }
    }
}
