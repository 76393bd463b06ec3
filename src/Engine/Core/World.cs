using CityRush.Engine.Diagnostics;
using CityRush.Engine.Scenes;
using CityRush.Engine.Services;
using CityRush.Engine.Storage;
using CityRush.Engine.Timing;

namespace CityRush.Engine.Core;

/// <summary>
/// The running game: its objects, its clock, its routines, its scenes and its systems.
/// One frame is <see cref="Tick"/> (simulation up to the after-frame work), then drawing by the host,
/// then <see cref="EndFrame"/>; <see cref="Step"/> does both for headless runs and tests.
///
/// Frame order:
///  1. systems' begin-frame (input latched)
///  2. first-frame calls of components that woke since the last frame
///  3. 0..n physics steps: components' physics step, systems' physics step (simulation, contacts),
///     routines waiting for a physics step
///  4. components' frame calls
///  5. routines (one frame, seconds, real seconds, conditions, finished routines), delayed calls
///  6. components' after-frame calls, then systems' after-frame (animation, IK, camera rig, audio)
///  -- drawing --
///  7. end-of-frame routines, deferred destroys, pending scene load, systems' end-frame
/// At each step the systems run in the order of <see cref="SystemOrder"/>. The parts of the world
/// are in partial files: objects and builds, queries, destroys, hook dispatch, systems, the frame,
/// the application's pause and quit, scene unloads.
///
/// Hook calls made outside a frame (a scene load, a clone, the host activating an object) behave as
/// in a frame: a destroy or a synchronous scene load asked for inside them waits until the outermost
/// call returns, so the rest of a wake still runs on a whole world.
/// </summary>
public sealed partial class World
{
    private readonly List<SceneObject> _roots = new();
    private readonly FrameCallLists _calls = new();
    private readonly List<IEngineSystem> _systems = new();
    private readonly List<(SceneObject? obj, Component? comp, double at)> _timedDestroys = new();
    private List<SceneObject> _deferredObjectDestroys = new();
    private List<Component> _deferredComponentDestroys = new();
    private List<SceneObject> _flushObjects = new();
    private List<Component> _flushComponents = new();
    private bool _flushing;
    private int _buildDepth;
    private int _buildStamp;
    private int _dispatchDepth;
    private readonly List<SceneObject> _builtObjects = new();
    private bool _inFrame;
    private bool _warnedBadFrameTime;

    /// <summary>Moves on whenever an object of this world is switched on or off or changes parent:
    /// an object's <see cref="SceneObject.ActiveInHierarchy"/> holds while this stays put.</summary>
    internal long HierarchyVersion;

    public GameTime Time { get; } = new();
    public Log Log { get; }
    public EngineServices Services { get; }
    public RoutineScheduler Routines { get; }
    public DelayedCalls DelayedCalls { get; }
    public SceneRegistry Scenes { get; }
    public PreferenceStore Preferences { get; }

    /// <summary>Raised when the application is paused (true) or resumed (false).</summary>
    public event Action<bool>? ApplicationPaused;
    public event Action? ApplicationQuitting;
    public bool IsQuitting { get; private set; }
    /// <summary>Exceptions that escaped components, routines or listeners and were caught here.</summary>
    public int UnhandledErrorCount { get; internal set; }
    /// <summary>True between <see cref="Tick"/> and <see cref="EndFrame"/>.</summary>
    public bool IsInFrame => _inFrame;

    public World(EngineServices? services = null, Log? log = null, PreferenceStore? preferences = null)
    {
        Services = services ?? new EngineServices();
        Log = log ?? new Log();
        Preferences = preferences ?? PreferenceStore.InMemory(Log);
        Routines = new RoutineScheduler(this);
        DelayedCalls = new DelayedCalls(this);
        Scenes = new SceneRegistry(this);
        AddSystem(new PreferenceAutosave(Preferences));
    }
}
