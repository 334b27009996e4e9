using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.Desktop;

/// <summary>
/// Shows the game's name on a pink disc while the first scene has nothing of its own to draw, so an empty
/// window still shows it is alive. Drawn as an ordinary UI canvas, so it needs nothing of the window layer.
/// </summary>
public static class PlaceholderScreen
{
    private static readonly Color Disc = new Color32(255, 140, 180, 255);
    private static readonly Color Caption = new Color32(80, 40, 90, 255);

    public static SceneObject Install(GameHost host)
    {
        host.Service<UiSystem>();
        var root = new SceneObject("Placeholder", new RectTransform());
        root.AddComponent<Canvas>().SortingOrder = 1000;
        root.AddComponent<CanvasScaler>();

        // A disc half as wide as the shorter side of the window, at its centre.
        var discObject = Child("Disc", root.Transform, Vector2.Zero);
        var discRect = (RectTransform)discObject.Transform;
        discRect.AnchorMin = new Vector2(0.25f, 0.25f);
        discRect.AnchorMax = new Vector2(0.75f, 0.75f);
        var disc = discObject.AddComponent<Image>();
        disc.Sprite = DiscSprite();
        disc.Color = Disc;
        disc.Type = ImageType.Simple;
        disc.PreserveAspect = true;

        var caption = Child("Name", root.Transform, new Vector2(1000, 140)).AddComponent<Text>();
        caption.Content = Application.ProductName;
        caption.Font = host.Service<ResourceStore>().Load<Font>("Font/SourceHanSansSC-Bold");
        caption.FontSize = 96;
        caption.Alignment = TextAnchor.MiddleCenter;
        caption.Color = Caption;
        return root;
    }

    private static SceneObject Child(string name, Transform parent, Vector2 size)
    {
        var o = new SceneObject(name, new RectTransform());
        var rt = (RectTransform)o.Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        return o;
    }

    /// <summary>A white disc with a soft one-pixel edge, tinted by the image colour.</summary>
    private static Sprite DiscSprite()
    {
        const int size = 256;
        var tex = new Texture2D(size, size, TextureFormat.RGBA32, false, "PlaceholderDisc") { WrapMode = TextureWrapMode.Clamp };
        var centre = (size - 1) / 2f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var d = MathF.Sqrt((x - centre) * (x - centre) + (y - centre) * (y - centre));
                tex.SetPixel(x, y, new Color(1, 1, 1, Math.Clamp(size / 2f - d, 0, 1)));
            }
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f));
    }
}
