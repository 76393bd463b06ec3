/*
 * Looks up each hook by reflection and folds the overridden ones into a HookMask, cached by type.
 * FrameCallLists tests such masks to decide which lists a component joins. A type overriding
 * OnWake and OnFrame gives 1 | 8 = 9.
 */
using System.Reflection;

namespace CityRush.Engine.Core;

/// <summary>Finds which hooks a component type overrides, once per type.</summary>
internal static class HookScanner
{
    private static readonly Dictionary<Type, HookMask> Cache = new();

    public static HookMask For(Type type)
    {
        // Held during the scan too, so concurrent callers do not scan a type twice.
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var mask)) return mask;
            mask = HookMask.None;
            Check("OnWake", HookMask.Wake);
            Check("OnEnable", HookMask.Enable);
            Check("OnFirstFrame", HookMask.FirstFrame);
            Check("OnFrame", HookMask.Frame);
            Check("OnPhysicsStep", HookMask.PhysicsStep);
            Check("OnAfterFrame", HookMask.AfterFrame);
            Check("OnDisable", HookMask.Disable);
            Check("OnDestroy", HookMask.Destroy);
            // The bool must be named, or the lookup finds no method and the bit stays clear.
            Check("OnApplicationPause", HookMask.Pause, typeof(bool));
            Check("OnApplicationQuit", HookMask.Quit);
            Cache[type] = mask;
            return mask;

            // by exact signature, so a component's own overloads of a hook's name do not confuse it
            void Check(string name, HookMask bit, params Type[] parameters)
            {
                var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, parameters);
                // An override made in an intermediate base class counts too. A method that merely
                // hides the hook with new does not, since its base definition is not Component's.
                if (m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component))
                    mask |= bit;
            }
        }
    }
}
