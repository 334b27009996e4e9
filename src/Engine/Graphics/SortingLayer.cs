namespace Tintaloo.Engine;

/// <summary>
/// Named sorting layers for 2D drawing (sprites, particles, canvases), drawn in list order. Unknown names sort as "Default".
/// </summary>
public static class SortingLayer
{
    private static readonly string[] s_defaults = ["Default", "Game", "GameUI", "AnchorUI", "PopupUI", "PopupUI1"];
    private static string[] s_names = s_defaults;

    public static IReadOnlyList<string> Names => s_names;

    /// <summary>Replaces the layer list (content may define its own order); "Default" is kept when missing.</summary>
    public static void SetLayers(IEnumerable<string> names)
    {
        var list = names.Where(n => !string.IsNullOrWhiteSpace(n)).Distinct(StringComparer.Ordinal).ToList();
        if (!list.Contains("Default")) list.Insert(0, "Default");
        s_names = list.ToArray();
    }

    internal static void Reset() => s_names = s_defaults;

    /// <summary>The drawing rank of a layer name (0 for "Default" or unknown names).</summary>
    public static int GetLayerValueFromName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return IndexOfDefault();
        var i = Array.IndexOf(s_names, name);
        return i >= 0 ? i : IndexOfDefault();
    }

    private static int IndexOfDefault() => Math.Max(0, Array.IndexOf(s_names, "Default"));
}
