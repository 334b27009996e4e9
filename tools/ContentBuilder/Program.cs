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
        var ok = Build(context);
        foreach (var e in context.Errors) Console.Error.WriteLine($"content error: {e}");
        return ok ? 0 : 1;
    }

    public static bool Build(BuildContext context)
    {
        foreach (var step in DiscoverSteps())
        {
            try { step.Run(context); }
            catch (Exception e) { context.Error($"{step.Name}: {e.GetType().Name}: {e.Message}"); }
        }
        return context.Errors.Count == 0;
    }

    public static IReadOnlyList<IBuildStep> DiscoverSteps() =>
        Assembly.GetExecutingAssembly().GetTypes()
            .Where(t => typeof(IBuildStep).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBuildStep)Activator.CreateInstance(t)!)
            .OrderBy(s => s.Order).ThenBy(s => s.Name, StringComparer.Ordinal)
            .ToList();
}
