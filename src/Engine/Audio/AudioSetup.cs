namespace Tintaloo.Engine;

/// <summary>What audio plugs into every host when it starts: clips loadable from resources and bundles.</summary>
internal static class AudioSetup
{
    public static void Install(GameHost host) =>
        host.Service<ResourceStore>().RegisterLoader(entry => AudioClip.FromSource(
            entry.FilePath != null ? Path.GetFileNameWithoutExtension(entry.FilePath) : entry.Name,
            entry.ReadBytes, $"resource '{entry.Path}'"));
}
