using System.Numerics;
using CityRush.Engine.Core;

namespace Zeffrin;

/// <summary>Marks an object the recycler made: which template it is a copy of.</summary>
public sealed class Recycled : Component
{
    public SceneObject? template;
}

/// <summary>
/// Keeps spent copies of often-fired templates (rounds and their hit sparks) to use again, so a
/// machine gun held down makes no new objects once the first few are out. A copy is handed out at
/// a place and turned active; a spent one is turned inactive and kept.
/// </summary>
public sealed class Recycler : IEngineSystem
{
    private readonly Dictionary<SceneObject, Stack<SceneObject>> _spare = new();

    public static Recycler Of(World world) => world.GetSystem<Recycler>() ?? world.AddSystem(new Recycler());

    public SceneObject Spawn(World world, SceneObject template, Vector3 position, Quaternion rotation)
    {
        if (_spare.TryGetValue(template, out var stack))
            while (stack.Count > 0)
            {
                var reused = stack.Pop();
                if (reused.IsDestroyed) continue;
                reused.Transform.SetPositionAndRotation(position, rotation);
                reused.SetActive(true);
                return reused;
            }
        var copy = world.Clone(template, position, rotation);
        copy.AddComponent<Recycled>(r => r.template = template);
        return copy;
    }

    private readonly List<SceneObject> _retiring = new();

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

    // not in the middle of a physics step's contact reports: bodies leave the simulation here
    void IEngineSystem.EndFrame(World world)
    {
        foreach (var obj in _retiring)
        {
            if (obj.IsDestroyed || !obj.ActiveSelf || obj.GetComponent<Recycled>()?.template is not { } template) continue;
            obj.SetActive(false);
            if (!_spare.TryGetValue(template, out var stack)) _spare[template] = stack = new Stack<SceneObject>();
            stack.Push(obj);
        }
        _retiring.Clear();
    }

    void IEngineSystem.SceneUnloading(World world, int buildIndex) { _spare.Clear(); _retiring.Clear(); }
}
