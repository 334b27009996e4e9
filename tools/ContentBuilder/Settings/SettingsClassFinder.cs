using System.Reflection;

namespace Tintaloo.ContentBuilder.Settings;

/// <summary>Finds the class a settings asset is read into, by its simple name, in the game and engine assemblies.</summary>
public static class SettingsClassFinder
{
    private static readonly Lazy<ILookup<string, Type>> s_types = new(() =>
        new[] { typeof(Tintaloo.Engine.SettingsAssets).Assembly, LoadGameAssembly() }
            .Where(a => a != null)
            .SelectMany(a => SafeTypes(a!))
            .Where(t => t.IsClass && !t.IsAbstract && (t.IsPublic || t.IsNestedPublic))
            .ToLookup(t => t.Name, StringComparer.Ordinal));

    /// <summary>The one public class of that name; null with a reason when there is none or more than one.</summary>
    public static Type? Find(string className, out string? problem)
    {
        var matches = s_types.Value[className].ToList();
        problem = matches.Count switch
        {
            0 => $"no public class named '{className}' in the game to check it against",
            1 => null,
            _ => $"several classes are named '{className}': {string.Join(", ", matches.Select(t => t.FullName))}",
        };
        return matches.Count == 1 ? matches[0] : null;
    }

    private static Assembly? LoadGameAssembly()
    {
        try { return Assembly.Load("Tintaloo.Game"); }
        catch (FileNotFoundException) { return null; }
    }

    private static IEnumerable<Type> SafeTypes(Assembly a)
    {
        try { return a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null)!; }
    }
}
