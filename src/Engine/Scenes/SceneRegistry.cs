using CityRush.Engine.Core;

namespace CityRush.Engine.Scenes;

/// <summary>Builds one scene's objects in code.</summary>
public delegate void SceneBuilder(World world);

/// <summary>A scene load in progress; an asynchronous load completes on a later frame.</summary>
public sealed class SceneLoadOperation
{
    public int BuildIndex { get; }
    public bool IsDone { get; internal set; }
    public float Progress => IsDone ? 1f : 0.9f;
    public event Action<SceneLoadOperation>? Completed;
    internal int EarliestFrame;

    internal SceneLoadOperation(int buildIndex) => BuildIndex = buildIndex;
    internal void Complete() { IsDone = true; Completed?.Invoke(this); }
}

/// <summary>
/// The game's scenes by build index and name. A load tears down every object not kept across loads,
/// builds the new scene and wakes it. Loads asked for during a frame happen at the end of that frame
/// (asynchronous ones at the end of the next); an unknown index or name is logged and ignored.
/// </summary>
public sealed class SceneRegistry
{
    private readonly World _world;
    private readonly List<(string name, SceneBuilder builder)> _scenes = new();
    private SceneLoadOperation? _pending;
    private readonly List<SceneLoadOperation> _superseded = new();

    internal SceneRegistry(World world) => _world = world;

    /// <summary>Build index of the active scene; -1 before any scene is loaded.</summary>
    public int ActiveIndex { get; private set; } = -1;
    public string ActiveName => ActiveIndex >= 0 && ActiveIndex < _scenes.Count ? _scenes[ActiveIndex].name : string.Empty;
    public int Count => _scenes.Count;

    /// <summary>True while a scene is being torn down and built.</summary>
    public bool IsLoading { get; private set; }

    /// <summary>Raised after a scene was built and woke.</summary>
    public event Action<int>? Loaded;

    /// <summary>Adds a scene at the next build index.</summary>
    public int Register(string name, SceneBuilder builder)
    {
        _scenes.Add((name, builder));
        return _scenes.Count - 1;
    }

    public int IndexOf(string name)
    {
        for (int i = 0; i < _scenes.Count; i++) if (_scenes[i].name == name) return i;
        return -1;
    }

    public string NameOf(int index) => index >= 0 && index < _scenes.Count ? _scenes[index].name : string.Empty;

    public SceneLoadOperation? Load(int buildIndex) => Request(buildIndex, async: false);
    public SceneLoadOperation? Load(string name) => Resolve(name, out int index) ? Request(index, async: false) : null;
    public SceneLoadOperation? LoadAsync(int buildIndex) => Request(buildIndex, async: true);
    public SceneLoadOperation? LoadAsync(string name) => Resolve(name, out int index) ? Request(index, async: true) : null;

    private bool Resolve(string name, out int index)
    {
        index = IndexOf(name);
        if (index < 0) _world.Log.Error($"Scene '{name}' couldn't be loaded because it is not in the build");
        return index >= 0;
    }

    private SceneLoadOperation? Request(int index, bool async)
    {
        if (index < 0 || index >= _scenes.Count)
        {
            _world.Log.Error($"Scene with build index {index} couldn't be loaded because it is not in the build");
            return null;
        }
        var op = new SceneLoadOperation(index) { EarliestFrame = _world.Time.FrameCount + (async ? 1 : 0) };
        // the latest request wins; the one it replaces completes along with it
        if (_pending != null) _superseded.Add(_pending);
        _pending = op;
        if (!async && _world.CanActNow) PerformPendingLoad();
        return op;
    }

    internal void PerformPendingLoad()
    {
        var op = _pending;
        if (op == null || IsLoading || _world.Time.FrameCount < op.EarliestFrame) return;
        _pending = null;
        LoadNow(op.BuildIndex);
        foreach (var old in _superseded.ToArray()) Finish(old);
        _superseded.Clear();
        Finish(op);
    }

    private void Finish(SceneLoadOperation op)
    {
        try { op.Complete(); }
        catch (Exception e)
        {
            _world.UnhandledErrorCount++;
            _world.Log.Error($"A listener of the load of scene {op.BuildIndex} threw {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>Tears the scene down and builds the new one. A load asked for meanwhile (by a wake
    /// of the new scene, say) waits for the end of the next frame.</summary>
    private void LoadNow(int index)
    {
        IsLoading = true;
        try
        {
            if (ActiveIndex >= 0) _world.NotifySceneUnloading(ActiveIndex);
            _world.UnloadSceneObjects();
            ActiveIndex = index;
            int buildStamp;
            using (_world.BeginBuild())
            {
                buildStamp = _world.BuildStamp;
                try { _scenes[index].builder(_world); }
                catch (Exception e)
                {
                    _world.UnhandledErrorCount++;
                    _world.Log.Error($"Building scene '{_scenes[index].name}' failed: {e.GetType().Name}: {e.Message}");
                }
            }
            RequiredReferences.CheckBuild(_world, buildStamp);
            _world.NotifySceneLoaded(index);
        }
        finally { IsLoading = false; }
        _world.FlushIfIdle();
        try { Loaded?.Invoke(index); }
        catch (Exception e)
        {
            _world.UnhandledErrorCount++;
            _world.Log.Error($"A listener of the load of scene {index} threw {e.GetType().Name}: {e.Message}");
        }
    }
}
