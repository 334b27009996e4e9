using Tintaloo.Data;

namespace Tintaloo.Framework;

/// <summary>The pages that have a scene of their own, and that scene's name.</summary>
public static class PageNumberSceneNameDict
{
    private static readonly Dictionary<PageNumber, string> s_sceneNames = new()
    {
        [PageNumber.P000] = "P000Welcome",
        [PageNumber.P001] = "P001Piclist",
        [PageNumber.P002] = "P002Coloring",
    };

    public static IReadOnlyDictionary<PageNumber, string> dict => s_sceneNames;

    /// <summary>The page's scene; only P000, P001 and P002 have one, and asking for another page is a caller's fault.</summary>
    public static string GetSceneName(PageNumber page) =>
        s_sceneNames.TryGetValue(page, out var name)
            ? name
            : throw new ArgumentOutOfRangeException(nameof(page), page, "This page has no scene.");
}
