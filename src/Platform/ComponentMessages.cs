using System.Collections.Concurrent;
using System.Reflection;
using Tintaloo.Engine;

namespace Tintaloo.Platform;

/// <summary>
/// Calls a method by its name on components, the way the platform side addresses the game: by an object's name,
/// a method name and at most one text argument. Only methods the game's own component classes declare are found;
/// the engine's base classes and property accessors are never reachable by name.
/// </summary>
public static class ComponentMessages
{
    private static readonly ConcurrentDictionary<(Type, string, bool), MethodInfo?> s_methods = new();

    /// <summary>Calls the method on every component of the object named <paramref name="objectName"/>; false when no such object exists.</summary>
    public static bool SendToObject(string objectName, string method, string? argument)
    {
        var target = SceneObject.Find(objectName);
        if (target == null || !target.Exists()) return false;
        SendTo(target, method, argument);
        return true;
    }

    /// <summary>Calls the method on every component of the object that has one; components without it are skipped.</summary>
    public static int SendTo(SceneObject target, string method, string? argument)
    {
        var called = 0;
        foreach (var component in target.Components.ToArray())
            if (Invoke(component, method, argument)) called++;
        return called;
    }

    /// <summary>Calls the method on every component of every active object that has one.</summary>
    public static int Broadcast(string method, string? argument)
    {
        var called = 0;
        foreach (var component in SceneObject.FindObjectsOfType<Component>())
            if (Invoke(component, method, argument)) called++;
        return called;
    }

    private static bool Invoke(Component component, string method, string? argument)
    {
        if (!component.Exists()) return false;
        var m = Find(component.GetType(), method, argument != null);
        if (m == null) return false;
        try
        {
            m.Invoke(component, argument != null ? [argument] : null);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            Log.Exception(e.InnerException, $"{method} of {component.GetType().Name} on '{component.Name}'");
        }
        return true;
    }

    private static MethodInfo? Find(Type type, string name, bool withText) =>
        s_methods.GetOrAdd((type, name, withText), static key =>
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            var (t, n, text) = key;
            for (var at = t; at != null && !IsEngineType(at); at = at.BaseType)
                foreach (var m in at.GetMethods(flags))
                {
                    if (m.Name != n || m.IsSpecialName || m.IsGenericMethodDefinition) continue;
                    var ps = m.GetParameters();
                    if (text ? ps.Length == 1 && ps[0].ParameterType == typeof(string) : ps.Length == 0) return m;
                }
            return null;
        });

    private static bool IsEngineType(Type t) => t == typeof(object) || t.Assembly == typeof(Component).Assembly;
}
