using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Tintaloo.Engine;

/// <summary>Who asks for a method by name, which decides what the method may look like and how far up the classes it is looked for.</summary>
public enum MethodNameUse
{
    /// <summary>
    /// A message sent by name from outside the game (the platform side): only methods the game's own classes
    /// declare (never the engine's, never property accessors), with no parameter.
    /// </summary>
    Message,

    /// <summary>The same as <see cref="Message"/>, with one text parameter.</summary>
    MessageWithText,

    /// <summary>An animation event: methods of the component's classes below <see cref="Component"/>, with no parameter or one text, float, int or <see cref="AnimationEvent"/>.</summary>
    AnimationEvent,

    /// <summary>A listener set in a template: any instance method of the target's class or its bases (accessors too), with at most one parameter.</summary>
    Listener,
}

/// <summary>
/// The one place that finds and calls a method by its name: component messages, animation events and template
/// listeners all go through here. Look-ups are cached per class, name and use; the most derived class wins.
/// </summary>
public static class MethodByName
{
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private static readonly ConcurrentDictionary<(Type, string, MethodNameUse), MethodInfo?> s_found = new();

    /// <summary>The method of that name the use allows on the class, or null.</summary>
    public static MethodInfo? Find(Type type, string name, MethodNameUse use) =>
        s_found.GetOrAdd((type, name, use), static key => Search(key.Item1, key.Item2, key.Item3));

    private static readonly ConcurrentDictionary<(Type, string, Type?), MethodInfo?> s_messages = new();

    /// <summary>
    /// The method a message from one component to the components of an object reaches on the class: declared by the
    /// component's classes below <see cref="Component"/>, never a property accessor, whose single parameter takes the
    /// argument's type, else one without parameters; null when there is none.
    /// </summary>
    public static MethodInfo? FindMessage(Type type, string name, Type? argumentType) =>
        s_messages.GetOrAdd((type, name, argumentType), static key => SearchMessage(key.Item1, key.Item2, key.Item3));

    /// <summary>
    /// Delivers a message to every component of the object that has a method of that name, with the argument when
    /// the method takes one. A component without it is skipped; an exception inside one is logged and the rest still
    /// get the message. Gives how many components were reached.
    /// </summary>
    public static int SendMessage(SceneObject target, string name, object? argument = null)
    {
        if (!target.Exists() || string.IsNullOrEmpty(name)) return 0;
        var reached = 0;
        foreach (var component in target.Components.ToArray())
        {
            if (!component.Exists()) continue;
            var m = FindMessage(component.GetType(), name, argument?.GetType());
            if (m == null) continue;
            reached++;
            try
            {
                Call(m, component, m.GetParameters().Length == 0 ? null : [argument]);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{name} of {component.GetType().Name} on '{target.Name}'");
            }
        }
        return reached;
    }

    private static MethodInfo? SearchMessage(Type type, string name, Type? argumentType)
    {
        MethodInfo? bare = null;
        for (var at = type; at != null && at != typeof(Component) && at != typeof(object); at = at.BaseType)
            foreach (var m in at.GetMethods(Declared))
            {
                if (m.Name != name || m.IsGenericMethodDefinition || m.IsSpecialName) continue;
                var ps = m.GetParameters();
                if (ps.Length == 1 && argumentType != null && ps[0].ParameterType.IsAssignableFrom(argumentType)) return m;
                if (ps.Length == 0) bare ??= m;
            }
        return bare;
    }

    /// <summary>Calls the method; an exception thrown inside it comes out as itself, not wrapped.</summary>
    public static object? Call(MethodInfo method, object target, object?[]? arguments)
    {
        try
        {
            return method.Invoke(target, arguments);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }

    private static MethodInfo? Search(Type type, string name, MethodNameUse use)
    {
        for (var at = type; at != null && !StopsAt(at, use); at = at.BaseType)
            foreach (var m in at.GetMethods(Declared))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                if (use is MethodNameUse.Message or MethodNameUse.MessageWithText && m.IsSpecialName) continue;
                // A listener sees what its target's class sees: a base class's private methods stay hidden.
                if (use == MethodNameUse.Listener && m.IsPrivate && at != type) continue;
                if (Accepts(m.GetParameters(), use)) return m;
            }
        return null;
    }

    private static bool StopsAt(Type at, MethodNameUse use) => use switch
    {
        MethodNameUse.Message or MethodNameUse.MessageWithText => at == typeof(object) || at.Assembly == typeof(Component).Assembly,
        MethodNameUse.AnimationEvent => at == typeof(Component),
        _ => false,
    };

    private static bool Accepts(ParameterInfo[] ps, MethodNameUse use) => use switch
    {
        MethodNameUse.Message => ps.Length == 0,
        MethodNameUse.MessageWithText => ps.Length == 1 && ps[0].ParameterType == typeof(string),
        MethodNameUse.AnimationEvent => ps.Length == 0 || (ps.Length == 1 && (ps[0].ParameterType == typeof(string) || ps[0].ParameterType == typeof(float)
            || ps[0].ParameterType == typeof(int) || ps[0].ParameterType == typeof(AnimationEvent))),
        _ => ps.Length <= 1,
    };
}
