/*
 * Works in two passes that share one map from each original to its copy, keyed by reference.
 * CopyTree first builds the whole tree of objects and shallow component clones, filling the map as
 * it goes. RemapFields then rewrites the clones' fields through Remap, which looks values up in
 * the map and copies containers and records recursively. The passes cannot be merged, because a
 * field may refer to an object that comes later in the tree.
 */
using System.Collections;
using System.Reflection;

namespace CityRush.Engine.Core;

/// <summary>
/// Copies an object tree: objects, poses, components and their fields. A field that refers to an
/// object, transform or component inside the copied tree is pointed at its copy; one that refers
/// outside is kept. Arrays, lists, dictionaries and hash sets are copied (their elements remapped the
/// same way), plain [Serializable] records are copied field by field, event hooks and delegates keep
/// listeners bound to the copies, and anything else (meshes, materials, clips, curves, plain classes
/// without [Serializable]) is shared between the original and the copy.
/// </summary>
internal static class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    public static SceneObject Copy(SceneObject source, World world)
    {
        // the caller holds a build scope, so nothing wakes before the copy is placed
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var root = CopyTree(source, null, world, map);
        world.AdoptRoot(root);
        // Loops over a snapshot because Remap adds the records it copies to the map meanwhile.
        foreach (var pair in map.ToArray())
            if (pair.Key is Component src) RemapFields(src, (Component)pair.Value, map);
        return root;
    }

    private static SceneObject CopyTree(SceneObject src, Transform? parent, World world, Dictionary<object, object> map)
    {
        var dst = new SceneObject(src.Name) { World = world, Tag = src.Tag, Layer = src.Layer, SceneIndex = world.Scenes.ActiveIndex };
        // Active state and parent are set before components are attached, so the world already
        // sees the right state when Attach reports each one.
        if (!src.ActiveSelf) dst.SetActive(false);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        world.NoteBuilt(dst);
        if (parent != null) parent.AdoptChild(dst.Transform);
        dst.Transform.SetLocalPose(src.Transform.LocalPosition, src.Transform.LocalRotation);
        dst.Transform.LocalScale = src.Transform.LocalScale;
        foreach (var c in src.ComponentList)
        {
            // A destroyed component gets no map entry, so fields that refer to it keep the
            // original reference.
            if (c.IsDestroyed) continue;
            // No constructor runs. Until the second pass, the clone's reference fields still point
            // at the source's values.
            var copy = (Component)MemberwiseCloneOf(c);
            ResetLifecycle(copy);
            map[c] = copy;
            dst.Attach(copy);
        }
        foreach (var child in src.Transform.ChildList) CopyTree(child.Object, dst.Transform, world, map);
        return dst;
    }

    /// <summary>
    /// The shallow clone carries the source's flags along. Left set, InFrameList for example would
    /// make FrameCallLists.Enlist skip the copy, and it would never get frame calls. Hooks and
    /// InterfaceRole stay, since they depend only on the type.
    /// </summary>
    private static void ResetLifecycle(Component c)
    {
        c.HasWoken = c.HasStarted = c.IsEnabledCalled = false;
        c.InStartQueue = c.InFrameList = c.InStepList = c.InAfterList = false;
        c.IsDestroyed = false;
    }

    /// <summary>
    /// MemberwiseClone is protected, so it is reached by reflection.
    /// </summary>
    private static readonly MethodInfo CloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static object MemberwiseCloneOf(object o) => CloneMethod.Invoke(o, null)!;

    private static void RemapFields(object src, object dst, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(src.GetType()))
        {
            var value = f.GetValue(src);
            if (value == null) continue;
            var mapped = Remap(value, f.FieldType, map, 0);
            // An unchanged value is already in dst from the shallow clone.
            if (!ReferenceEquals(mapped, value)) f.SetValue(dst, mapped);
        }
    }

    /// <summary>
    /// The order of the tests matters: the map comes first, so references into the tree win over
    /// every rule on types. Values that no test claims fall through and stay shared.
    /// </summary>
    private static object? Remap(object value, Type declared, Dictionary<object, object> map, int depth)
    {
        // Depth counts nested containers only, as RemapFields starts again at 0. A value at depth
        // 9 is returned as it is, without a map lookup.
        if (depth > 8) return value;
        if (map.TryGetValue(value, out var mapped)) return mapped;
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || value is string) return value;
        if (value is SceneObject or Transform or Component) return value; // outside the tree
        if (value is Delegate d) return RemapDelegate(d, map);
        // The hook gets a lookup that answers with the copy, or with the same object when it has
        // none.
        if (value is Events.IEventHook hook) return hook.CloneFor(o => map.TryGetValue(o, out var m) ? m : o);
        if (value is Array array)
        {
            var elementType = type.GetElementType()!;
            if (elementType.IsPrimitive || elementType.IsEnum) return array.Clone();
            var copy = Array.CreateInstance(elementType, array.Length);
            for (int i = 0; i < array.Length; i++)
            {
                var e = array.GetValue(i);
                copy.SetValue(e == null ? null : Remap(e, elementType, map, depth + 1), i);
            }
            return copy;
        }
        // Matches exactly List<T>; a class derived from it goes on to the later tests.
        if (value is IList list && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var copy = (IList)Activator.CreateInstance(type, list.Count)!;
            var elementType = type.GetGenericArguments()[0];
            foreach (var e in list) copy.Add(e == null ? null : Remap(e, elementType, map, depth + 1));
            return copy;
        }
        if (value is IDictionary dict && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            // a dictionary is the copy's own (a name map built on wake must not be shared)
            var copy = (IDictionary)Activator.CreateInstance(type, type.GetProperty("Comparer")!.GetValue(value))!;
            var args = type.GetGenericArguments();
            // Keys are remapped as well, so an entry keyed by a component in the tree is found
            // under its copy.
            foreach (DictionaryEntry e in dict)
                copy[Remap(e.Key, args[0], map, depth + 1)!] = e.Value == null ? null : Remap(e.Value, args[1], map, depth + 1);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(HashSet<>))
        {
            var copy = Activator.CreateInstance(type, type.GetProperty("Comparer")!.GetValue(value))!;
            // HashSet<T> has no non-generic Add, hence the call by reflection.
            var add = type.GetMethod("Add")!;
            var elementType = type.GetGenericArguments()[0];
            foreach (var e in (IEnumerable)value) add.Invoke(copy, [e == null ? null : Remap(e, elementType, map, depth + 1)]);
            return copy;
        }
        if (type.IsDefined(typeof(SerializableAttribute), false) && !type.IsValueType && type.Namespace?.StartsWith("System") != true)
        {
            var copy = MemberwiseCloneOf(value);
            // Entered before its fields are remapped, so a record that refers back to itself
            // resolves to the copy instead of recursing, and two fields sharing one record still
            // share one copy.
            map[value] = copy;
            RemapFields(value, copy, map);
            return copy;
        }
        // The struct is cloned into a new box, so the caller's reference comparison sees a change
        // and writes it back.
        if (type.IsValueType && !type.IsPrimitive && ContainsReferences(type))
        {
            var boxed = MemberwiseCloneOf(value);
            RemapFields(value, boxed, map);
            return boxed;
        }
        return value;
    }

    /// <summary>
    /// True for a struct with a string or class field at any level of nesting; one made only of
    /// numbers is false and needs no remapping.
    /// </summary>
    private static bool ContainsReferences(Type t)
    {
        foreach (var f in FieldsOf(t))
        {
            var ft = f.FieldType;
            if (!ft.IsValueType) return true;
            if (!ft.IsPrimitive && !ft.IsEnum && ft != t && ContainsReferences(ft)) return true;
        }
        return false;
    }

    /// <summary>
    /// Rebuilds the invocation list in order. Static methods and listeners outside the tree are
    /// kept as they are.
    /// </summary>
    private static Delegate RemapDelegate(Delegate d, Dictionary<object, object> map)
    {
        var parts = d.GetInvocationList();
        Delegate? result = null;
        foreach (var p in parts)
        {
            var target = p.Target;
            Delegate part = p;
            if (target != null && map.TryGetValue(target, out var newTarget))
                part = Delegate.CreateDelegate(p.GetType(), newTarget, p.Method);
            result = Delegate.Combine(result, part);
        }
        return result!;
    }

    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var fields)) return fields;
            var list = new List<FieldInfo>();
            // Reflection does not return a base class's private fields for a derived type, so each
            // level is read separately. Stopping at Component leaves Object and the lifecycle
            // flags out of remapping.
            for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    list.Add(f);
            fields = list.ToArray();
            FieldCache[type] = fields;
            return fields;
        }
    }
}
