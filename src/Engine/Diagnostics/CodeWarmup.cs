using System.Reflection;
using System.Runtime.CompilerServices;

namespace CityRush.Engine.Diagnostics;

/// <summary>
/// Compiles the methods of the given assemblies ahead of their first call, on a background thread.
/// Without it a code path taken for the first time in play — the first crash, the first ragdoll,
/// a collision of two shapes not met before — compiles on the frame's own thread and stalls that
/// frame by milliseconds (a large physics method alone took 5 ms). Generic types the code keeps in its
/// fields over its own structs are compiled too; open generic methods cannot be compiled before they
/// are used and are passed over, and the runtime compiles no virtual method ahead (hooks and
/// callbacks still compile at their first call, a fraction of a millisecond each). Everything starts at the runtime's quick first tier and is promoted
/// when hot, as it would be anyway.
/// </summary>
public static class CodeWarmup
{
    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    private static readonly object Gate = new();
    private static Task<int>? _started;

    /// <summary>Starts compiling on a background thread below normal priority, once per process (later
    /// calls get the first call's task); the task gives how many methods were compiled.</summary>
    public static Task<int> Start(IReadOnlyList<Assembly> assemblies, Log? log = null)
    {
        lock (Gate)
            return _started ??= Task.Factory.StartNew(() =>
            {
                Thread.CurrentThread.Priority = ThreadPriority.BelowNormal;
                return Warm(assemblies, log);
            }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>Compiles every method it can of <paramref name="assemblies"/> now, on this thread;
    /// returns how many. A method the runtime refuses is passed over.</summary>
    public static int Warm(IReadOnlyList<Assembly> assemblies, Log? log = null)
    {
        int compiled = 0;
        var generics = new HashSet<Type>();
        foreach (var assembly in assemblies)
        {
            foreach (var type in TypesOf(assembly, log))
            {
                if (type.ContainsGenericParameters || type.IsInterface) continue;
                foreach (var method in type.GetMethods(Declared)) compiled += Prepare(method);
                foreach (var constructor in type.GetConstructors(Declared)) compiled += Prepare(constructor);
                foreach (var field in type.GetFields(Declared)) NoteGenerics(field.FieldType, generics);
            }
        }
        // the lists, dictionaries and buffers the code keeps of its own structs each have code of their
        // own (a list of contact hits growing for the first time in a crash compiles its Add and Grow)
        foreach (var type in generics)
        {
            foreach (var method in type.GetMethods(Declared)) compiled += Prepare(method);
            foreach (var constructor in type.GetConstructors(Declared)) compiled += Prepare(constructor);
        }
        return compiled;
    }

    /// <summary>Closed generic types over a value type found in a field's type (and its arguments,
    /// element types and nested types), whose code is not shared with other instantiations.</summary>
    private static void NoteGenerics(Type type, HashSet<Type> found)
    {
        while (type.HasElementType) type = type.GetElementType()!;
        if (!type.IsConstructedGenericType || type.ContainsGenericParameters) return;
        var arguments = type.GetGenericArguments();
        bool valueArgument = false;
        foreach (var a in arguments) valueArgument |= a.IsValueType;
        if (valueArgument && !type.IsInterface && !found.Add(type)) return;
        foreach (var a in arguments) NoteGenerics(a, found);
    }

    private static int Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters) return 0;
        if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0) return 0;
        var impl = method.MethodImplementationFlags;
        if ((impl & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return 0;
        try
        {
            var owner = method.DeclaringType;
            if (owner is { IsConstructedGenericType: true })
            {
                var arguments = owner.GetGenericArguments();
                var handles = new RuntimeTypeHandle[arguments.Length];
                for (int i = 0; i < arguments.Length; i++) handles[i] = arguments[i].TypeHandle;
                RuntimeHelpers.PrepareMethod(method.MethodHandle, handles);
            }
            else RuntimeHelpers.PrepareMethod(method.MethodHandle);
            return 1;
        }
        catch (Exception)
        {
            return 0; // a method that cannot be compiled alone (a runtime-provided body): it compiles when called
        }
    }

    private static Type[] TypesOf(Assembly assembly, Log? log)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e)
        {
            log?.Warning($"Code warm-up: {assembly.GetName().Name} has types that do not load; warming the rest");
            return e.Types.Where(t => t != null).ToArray()!;
        }
    }
}
