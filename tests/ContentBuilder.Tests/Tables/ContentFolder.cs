/*
 * Gives tests the path of the real content folder and throwaway copies of its config tables, so a
 * test can break a table without touching the source.
 */
namespace Tintaloo.ContentBuilder.Tests.Tables;

/// <summary>The repository's content/ folder, found upwards from the test binaries.</summary>
internal static class ContentFolder
{
    public static string Path
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                var candidate = System.IO.Path.Combine(dir.FullName, "content");
                // A folder named content counts only if it holds config; any other on the way up
                // is passed over.
                if (Directory.Exists(System.IO.Path.Combine(candidate, "config"))) return candidate;
            }
            throw new DirectoryNotFoundException("content/config not found above " + AppContext.BaseDirectory);
        }
    }

    public static string Config => System.IO.Path.Combine(Path, "config");

    /// <summary>A scratch copy of content/config to change in a test.</summary>
    public static string CopyConfig()
    {
        var dir = Directory.CreateTempSubdirectory("tintaloo-config-").FullName;
        // Takes top-level CSV files only. The caller owns the folder and must delete it.
        foreach (var file in Directory.GetFiles(Config, "*.csv")) File.Copy(file, System.IO.Path.Combine(dir, System.IO.Path.GetFileName(file)));
        return dir;
    }
}
