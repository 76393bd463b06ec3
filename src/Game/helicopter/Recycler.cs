using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;

namespace Zeffrin;

/// <summary>Marks an object the recycler made: which template it is a copy of, and whether it is parked.</summary>
public sealed class Recycled : Component
{
    public SceneObject? template;
    /// <summary>Put away (parked): out of sight and still, ready to be handed out again.</summary>
    public bool parked;
    /// <summary>The copy's parts other than its bodies and colliders, turned off while it is parked.</summary>
    internal readonly List<Component> parts = new();
    /// <summary>The copy's bodies that fly, and those of them that fall (weightless while parked).</summary>
    internal readonly List<RigidBody> bodies = new(), falling = new();
}

/// <summary>
/// Keeps spent copies of often-fired templates (rounds, missiles, their blasts) to use again, so a
/// fight makes no new objects once the first few are out. A copy is handed out at a place; a spent
/// one is parked rather than turned off: taking a body out of the physics and putting it back builds
/// its physics afresh each time, and turning a whole object back on costs too, so the copy stays on,
/// its bodies stopped, weightless and moved far below the world, its other parts (looks, sounds,
/// scripts) turned off; handed out again, all of that is undone.
/// </summary>
public sealed class Recycler : IEngineSystem
{
    /// <summary>Where parked copies wait, well below anything in a scene; each a few metres from the last.</summary>
    public static readonly Vector3 ParkingAt = new(0f, -5000f, 0f);

    private readonly Dictionary<SceneObject, Stack<SceneObject>> _spare = new();
    private readonly Dictionary<SceneObject, int> _reserved = new();
    private readonly List<SceneObject> _retiring = new();
    private readonly List<Component> _scratch = new();
    private int _parkedCount;

    public static Recycler Of(World world) => world.GetSystem<Recycler>() ?? world.AddSystem(new Recycler());

    public SceneObject Spawn(World world, SceneObject template, Vector3 position, Quaternion rotation)
    {
        if (_spare.TryGetValue(template, out var stack))
            while (stack.Count > 0)
            {
                var reused = stack.Pop();
                if (reused.IsDestroyed) continue;
                var mark = reused.GetComponent<Recycled>();
                reused.Transform.SetPositionAndRotation(position, rotation);
                if (mark is { parked: true }) Unpark(mark);
                if (!reused.ActiveSelf) reused.SetActive(true);
                return reused;
            }
        return MakeCopy(world, template, position, rotation);
    }

    // apart from Spawn: the mark's set-up captures the template, and a capture in Spawn itself would
    // make its closure on every call, reused copy or not
    private static SceneObject MakeCopy(World world, SceneObject template, Vector3 position, Quaternion rotation)
    {
        var copy = world.Clone(template, position, rotation);
        copy.AddComponent<Recycled>(r => r.template = template);
        return copy;
    }

    /// <summary>Makes copies ahead, up to <paramref name="count"/> kept in all, so that the first
    /// moments of a fight make none.</summary>
    public void Prepare(World world, SceneObject? template, int count)
    {
        if (template == null) return;
        if (!_spare.TryGetValue(template, out var stack)) _spare[template] = stack = new Stack<SceneObject>();
        while (stack.Count < count)
        {
            var copy = MakeCopy(world, template, ParkingAt, Quaternion.Identity);
            Park(copy.GetComponent<Recycled>()!);
            stack.Push(copy);
        }
    }

    /// <summary>Adds <paramref name="count"/> copies to what the template's users keep ready between
    /// them, and makes copies up to that: several enemies firing one shared missile template each
    /// need their own share, where <see cref="Prepare"/> would give them all one share.</summary>
    public void Reserve(World world, SceneObject? template, int count)
    {
        if (template == null || count <= 0) return;
        _reserved.TryGetValue(template, out int total);
        _reserved[template] = total += count;
        Prepare(world, template, total);
    }

    /// <summary>Puts a spent copy away at the end of the frame, as a destroy would go (an object the
    /// recycler did not make is destroyed). Retiring one twice is harmless.</summary>
    public void Retire(World world, SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        if (obj.GetComponent<Recycled>() is not { template: not null })
        {
            world.Destroy(obj);
            return;
        }
        if (!_retiring.Contains(obj)) _retiring.Add(obj);
    }

    // not in the middle of a physics step's contact reports: bodies are moved here
    void IEngineSystem.EndFrame(World world)
    {
        foreach (var obj in _retiring)
        {
            if (obj.IsDestroyed || obj.GetComponent<Recycled>() is not { template: { } template, parked: false } mark) continue;
            Park(mark);
            if (!_spare.TryGetValue(template, out var stack)) _spare[template] = stack = new Stack<SceneObject>();
            stack.Push(obj);
        }
        _retiring.Clear();
    }

    private void Park(Recycled mark)
    {
        var obj = mark.Object;
        mark.parked = true;
        mark.parts.Clear();
        mark.bodies.Clear();
        mark.falling.Clear();
        obj.GetComponentsInChildren(_scratch);
        foreach (var c in _scratch)
        {
            if (c is RigidBody body)
            {
                // still and weightless where it waits (a kinematic switch each way costs the physics more)
                if (body.IsKinematic) continue;
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
                if (body.UseGravity) { body.UseGravity = false; mark.falling.Add(body); }
                mark.bodies.Add(body);
            }
            else if (c is Collider or Recycled || !c.Enabled) continue;
            else { c.Enabled = false; mark.parts.Add(c); }
        }
        _scratch.Clear();
        obj.Transform.Position = ParkingAt + new Vector3(4f * (_parkedCount++ % 500), 0f, 0f);
    }

    private static void Unpark(Recycled mark)
    {
        mark.parked = false;
        foreach (var body in mark.falling) body.UseGravity = true;
        foreach (var body in mark.bodies)
        {
            // at once, not at the next step: what launches it may read where it is
            body.Position = body.Transform.Position;
            body.Rotation = body.Transform.Rotation;
        }
        // the scripts' own start-afresh runs as they are turned on again
        foreach (var c in mark.parts) c.Enabled = true;
        mark.parts.Clear();
        mark.bodies.Clear();
        mark.falling.Clear();
    }

    void IEngineSystem.SceneUnloading(World world, int buildIndex) { _spare.Clear(); _reserved.Clear(); _retiring.Clear(); }
}
