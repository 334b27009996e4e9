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
            MethodByName.Call(m, component, argument != null ? [argument] : null);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{method} of {component.GetType().Name} on '{component.Name}'");
        }
        return true;
    }

    private static MethodInfo? Find(Type type, string name, bool withText) =>
        MethodByName.Find(type, name, withText ? MethodNameUse.MessageWithText : MethodNameUse.Message);
}
