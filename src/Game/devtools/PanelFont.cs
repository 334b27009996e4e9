using Tintaloo.Engine;

namespace Tintaloo.DevTools;

/// <summary>The floating panel's font: the one asked for, else a packaged font that has the Chinese labels' glyphs.</summary>
public static class PanelFont
{
    public const string Requested = "Fonts/SourceHanSansSC-Medium SDF.asset";
    public const string Fallback = "Font/simhei";

    public static Font? Load(string name)
    {
        var font = Resources.Load<Font>(name);
        if (font == null) Log.Error("Font '" + name + "' is not among the built-in resources; the debug panel uses its own.");
        return font;
    }

    public static Font? LoadFallback() => Resources.Load<Font>(Fallback);
}
