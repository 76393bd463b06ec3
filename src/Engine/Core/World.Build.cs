using System.Numerics;

namespace CityRush.Engine.Core;

// Making objects: creation, the build scope that wakes a tree once it is whole, clones, and the
// list of root objects.
public sealed partial class World
{
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Object trees cloned so far (a diagnostic: a clone in play builds a whole tree).</summary>
    public long ClonesMade { get; private set; }

    /// <summary>Makes an active root object in the current scene.</summary>
    public SceneObject CreateObject(string name = "Object", Vector3 position = default)
    {
        var obj = new SceneObject(name) { World = this, SceneIndex = Scenes.ActiveIndex };
        obj.Transform.LocalPosition = position;
        _roots.Add(obj);
        NoteBuilt(obj);
        return obj;
    }

    /// <summary>Makes an object with one component, configured before it wakes.</summary>
    public T CreateObject<T>(string name, Action<T>? configure = null) where T : Component, new()
    {
        var obj = CreateObject(name);
        return configure == null ? obj.AddComponent<T>() : obj.AddComponent(configure);
    }

    /// <summary>The stamp of the build under way (or of the last one), as its objects carry it.</summary>
    internal int BuildStamp => _buildStamp;

    internal void NoteBuilt(SceneObject obj)
    {
        if (_buildDepth == 0) return;
        obj.BuildStamp = _buildStamp;
        _builtObjects.Add(obj);
    }

    internal int RootIndexOf(SceneObject obj) => _roots.IndexOf(obj);

    internal void SetRootIndex(SceneObject obj, int index)
    {
        if (!_roots.Remove(obj)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
    }

    internal void OnParentChanged(SceneObject obj, bool wasRoot, bool isRoot)
    {
        if (wasRoot && !isRoot) _roots.Remove(obj);
        else if (!wasRoot && isRoot && !obj.IsDestroyed) _roots.Add(obj);
    }

    /// <summary>Marks a root object (and so its children) to survive scene loads. A child is
    /// detached to the root first, keeping its world pose.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        if (obj.World != this || obj.IsDestroyed) return;
        if (obj.Transform.Parent != null) obj.Transform.SetParent(null, keepWorldPose: true);
        obj.KeepAcrossLoads = true;
        obj.SceneIndex = -1;
    }

    /// <summary>Clones an object tree (a template or a live object) into this world. References
    /// inside the tree point at the copies; references outside are kept.</summary>
    public SceneObject Clone(SceneObject source, Transform? parent = null, bool keepLocalLayout = true)
    {
        using (BeginBuild())
        {
            var copy = Cloner.Copy(source, this);
            ClonesMade++;
            if (parent != null) copy.Transform.SetParent(parent, keepWorldPose: !keepLocalLayout);
            return copy;
        }
    }

    public SceneObject Clone(SceneObject source, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        using (BeginBuild())
        {
            var copy = Cloner.Copy(source, this);
            ClonesMade++;
            if (parent != null) copy.Transform.SetParent(parent, keepWorldPose: false);
            copy.Transform.SetPositionAndRotation(position, rotation);
            return copy;
        }
    }

    /// <summary>Clones the object holding <paramref name="component"/> and returns the copy's matching component.</summary>
    public T Clone<T>(T component, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component
    {
        var copy = Clone(component.Object, position, rotation, parent);
        int index = component.Object.ComponentList.IndexOf(component);
        return (T)copy.ComponentList[index];
    }

    internal void AdoptRoot(SceneObject obj) => _roots.Add(obj);

    /// <summary>While building, adding components and activating objects call no hooks; when the
    /// outermost build ends, every active object wakes in hierarchy order.</summary>
    public IDisposable BeginBuild()
    {
        if (_buildDepth++ == 0) _buildStamp++;
        return new BuildScope(this);
    }

    private sealed class BuildScope(World world) : IDisposable
    {
        private bool _done;
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            if (--world._buildDepth > 0) return;
            var built = world._builtObjects.ToArray();
            int stamp = world._buildStamp;
            world._builtObjects.Clear();
            world.EnterDispatch();
            try
            {
                foreach (var obj in built)
                    if (!obj.IsDestroyed && obj.ActiveInHierarchy && !HasBuiltAncestor(obj, stamp)) world.Awaken(obj);
            }
            finally { world.ExitDispatch(); }
        }

        // an object under another object of the same build wakes as part of that object's tree
        private static bool HasBuiltAncestor(SceneObject obj, int stamp)
        {
            for (var t = obj.Transform.Parent; t != null; t = t.Parent)
                if (t.Object.BuildStamp == stamp) return true;
            return false;
        }
    }
}
