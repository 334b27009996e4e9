using System.Reflection;

namespace Tintaloo.ContentBuilder;

/// <summary>Builds the packaged folder from content/. Usage: ContentBuilder CONTENT_DIR OUTPUT_DIR</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 2)
        {
            Console.Error.WriteLine("usage: Tintaloo.ContentBuilder CONTENT_DIR OUTPUT_DIR");
            return 2;
        }
        var context = new BuildContext(args[0], args[1]);
        using var buildLock = OutputLock.Take(context.OutputFolder);
        var ok = Build(context);
        // The "origin : error code : text" shape makes MSBuild list each one as a build error.
        foreach (var e in context.Errors) Console.Error.WriteLine($"ContentBuilder : error TCB001 : {e}");
        if (ok) Console.WriteLine($"ContentBuilder: {context.WrittenPaths.Count} files in {context.OutputFolder}");
        return ok ? 0 : 1;
    }

    /// <summary>Runs every step; on success, files an earlier build left behind are removed.</summary>
    public static bool Build(BuildContext context)
    {
        if (!Directory.Exists(context.ContentFolder))
        {
            context.Error($"content folder '{context.ContentFolder}' does not exist");
            return false;
        }
        foreach (var step in DiscoverSteps())
        {
            try { step.Run(context); }
            catch (Exception e) { context.Error($"{step.Name}: {e.GetType().Name}: {e.Message}"); }
        }
        if (context.Errors.Count > 0) return false;
        context.RemoveStaleOutputs();
        return true;
    }

    public static IReadOnlyList<IBuildStep> DiscoverSteps() =>
        Assembly.GetExecutingAssembly().GetTypes()
            .Where(t => typeof(IBuildStep).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBuildStep)Activator.CreateInstance(t)!)
            .OrderBy(s => s.Order).ThenBy(s => s.Name, StringComparer.Ordinal)
            .ToList();
}
