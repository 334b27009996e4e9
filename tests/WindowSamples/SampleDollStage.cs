using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.WindowSamples;

/// <summary>
/// Until the game's pages draw the dolls themselves, the first scene ("SampleStage", from the bundle "stage") shows
/// the packaged sample doll, lit, in front of its camera, under a word of the word list in both languages. The
/// scene brings the camera, the light, the doll's place and the labels; this fills them in once it has loaded.
/// </summary>
public static class SampleDollStage
{
    public const string ModelTemplate = "Entities/Princess001/Prefab/Princess001_High.prefab";
    public const string DollPlace = "PointDoll";
    public const string LabelWord = "TAP_TO_PLAY";

    /// <summary>The doll's root object, or null when the packaged folder has no sample doll or the scene no place for it.</summary>
    public static SceneObject? Populate(GameHost host)
    {
        host.Service<GraphicsService>();
        RenderSettings.AmbientLight = new Color(0.5f, 0.48f, 0.52f);
        FillWordLabels(host);
        var place = SceneObject.Find(DollPlace);
        var template = host.Service<ResourceStore>().Load<Template>(ModelTemplate);
        if (place == null || template == null) return null;
        return template.Instantiate(place.Transform.Position, place.Transform.Rotation);
    }

    /// <summary>The word <see cref="LabelWord"/> in English and in Chinese in the scene's two labels.</summary>
    private static void FillWordLabels(GameHost host)
    {
        var (en, zh) = Word(host.Service<ResourceStore>().LoadText("words"), LabelWord);
        if (en == null) return;
        if (SceneObject.Find("English")?.GetComponent<Text>() is { } english) english.Content = en;
        if (SceneObject.Find("Chinese")?.GetComponent<Text>() is { } chinese) chinese.Content = zh!;
    }

    /// <summary>One entry of the word list ("key=English|||Chinese"), both languages.</summary>
    private static (string? En, string? Zh) Word(string? words, string key)
    {
        foreach (var line in (words ?? "").Split('\n'))
            if (line.StartsWith(key + "=", StringComparison.Ordinal))
            {
                var parts = line[(key.Length + 1)..].TrimEnd('\r').Split("|||");
                return (parts[0], parts.Length > 1 ? parts[1] : parts[0]);
            }
        return (null, null);
    }
}
