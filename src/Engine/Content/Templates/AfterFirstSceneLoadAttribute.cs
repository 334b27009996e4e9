using System.Collections.Concurrent;
using System.Reflection;

namespace Tintaloo.Engine;

/// <summary>
/// Marks a static method with no parameters that runs once per run, right after the first scene has loaded
/// (and its objects have woken).
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class AfterFirstSceneLoadAttribute : Attribute;

/// <summary>Finds and runs the load-time hooks of every loaded assembly that uses the engine.</summary>
internal static class LoadTimeHooks
{
    private static readonly ConcurrentDictionary<Assembly, MethodInfo[]> s_perAssembly = new();

    public static void Install(GameHost host)
    {
        void OnLoaded(Scene scene, LoadSceneMode mode)
        {
            host.Scenes.SceneLoaded -= OnLoaded;
            RunAll();
        }
        host.Scenes.SceneLoaded += OnLoaded;
    }

    private static void RunAll()
    {
        TypeResolver.LoadReferencedAssemblies();
        foreach (var asm in TypeResolver.EngineAssemblies().OrderBy(a => a.FullName, StringComparer.Ordinal))
            foreach (var m in s_perAssembly.GetOrAdd(asm, Discover))
            {
                try { m.Invoke(null, null); }
                catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e, $"Load-time hook {m.DeclaringType?.FullName}.{m.Name}"); }
            }
    }

    private static MethodInfo[] Discover(Assembly asm)
    {
        Type[] types;
        try { types = asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
        var found = new List<MethodInfo>();
        foreach (var t in types.OrderBy(t => t.FullName, StringComparer.Ordinal))
            foreach (var m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!m.IsDefined(typeof(AfterFirstSceneLoadAttribute))) continue;
                if (m.GetParameters().Length != 0 || m.ContainsGenericParameters)
                {
                    Log.Error($"Load-time hook {t.FullName}.{m.Name} must be static with no parameters; it is not run.");
                    continue;
                }
                found.Add(m);
            }
        return found.ToArray();
    }
}
