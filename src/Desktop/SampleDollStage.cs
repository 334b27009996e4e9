using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.Desktop;

/// <summary>
/// Until the game's pages draw the dolls themselves, the window shows the packaged sample doll, lit, in front of
/// a camera, under a word of the word list in both languages. Nothing is shown when the doll is not packaged.
/// </summary>
public static class SampleDollStage
{
    /// <summary>The stage's sky, which the window also shows from its first frame until the stage is up.</summary>
    public static readonly Color Sky = new(0.78f, 0.9f, 1f, 1f);

    public const string ModelTemplate = "Entities/Princess001/Prefab/Princess001_High.prefab";

    /// <summary>The doll's root object, or null when the packaged folder has no sample doll.</summary>
    public static SceneObject? Install(GameHost host)
    {
        host.Service<GraphicsService>();
        var template = host.Service<ResourceStore>().Load<Template>(ModelTemplate);
        var doll = template?.Instantiate();
        if (doll == null) return null;
        doll.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(MathF.PI / 10, 0, 0);

        var light = new SceneObject("Sample Light").AddComponent<Light>();
        light.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(-MathF.PI / 7, MathF.PI / 5, 0);
        light.Intensity = 0.85f;
        RenderSettings.AmbientLight = new Color(0.5f, 0.48f, 0.52f);

        var camera = new SceneObject("Sample Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -11);
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Sky;

        AddWordLabels(host);
        return doll;
    }

    public const string LabelWord = "TAP_TO_PLAY";

    /// <summary>The word <see cref="LabelWord"/> in English and in Chinese, in the packaged bold font, above the doll.</summary>
    private static void AddWordLabels(GameHost host)
    {
        host.Service<UiSystem>();
        var store = host.Service<ResourceStore>();
        var font = store.Load<Font>("Font/SourceHanSansSC-Bold");
        var (en, zh) = Word(store.LoadText("words"), LabelWord);
        if (font == null || en == null) return;
        var canvas = new SceneObject("Sample Canvas", new RectTransform()).AddComponent<Canvas>();
        Label(canvas.Transform, "English", en, font, 0.9f);
        Label(canvas.Transform, "Chinese", zh!, font, 0.82f);
    }

    private static void Label(Transform parent, string name, string text, Font font, float heightFraction)
    {
        var o = new SceneObject(name, new RectTransform());
        var rt = (RectTransform)o.Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = new Vector2(0, heightFraction);
        rt.AnchorMax = new Vector2(1, heightFraction);
        rt.SizeDelta = new Vector2(0, 64);
        var label = o.AddComponent<Text>();
        label.Content = text;
        label.Font = font;
        label.FontSize = 44;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = new Color(0.35f, 0.23f, 0.4f, 1f);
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
