using System.Numerics;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Game.Doll;
using Tintaloo.Game.Tests.Framework;
using Tintaloo.Tests;
using DollController = Tintaloo.Game.Doll.Doll;

namespace Tintaloo.Game.Tests.Game.Display;

/// <summary>
/// A 540 x 960 headless screen with the packaged sample doll presented under "Game" and a display over the whole
/// screen under "GameUI" (touches on), plus "PopupUI" for its questions. The doll camera frames 14.4 world units over
/// the 960 pixels, so 66.7 pixels of finger movement are one world unit.
/// </summary>
internal sealed class DisplayFixture : IDisposable
{
    public const float PixelsPerUnit = 960f / 14.4f;
    public static readonly Vector2 Centre = new(270, 480);

    public readonly TouchFixture Screen = new(540, 960, packagedContent: true);
    public readonly DollController Doll;
    public readonly UIDisplayDoll Display;
    public readonly List<(string Event, object?[] Values)> Tracked = new();

    public DisplayFixture()
    {
        _ = new SceneObject(DollController.ParentName);
        Stretched(UIDisplayDoll.ParentName);
        Stretched(Tintaloo.Game.Popups.UIPopupYesOrNo.ParentName);
        Doll = DollController.Create();
        Doll.dataDoll = new DataDoll { dollKey = "Princess:001" };
        var shown = Doll.Present();
        Assert.True(Host.StepUntil(() => shown.isCompleted), "the doll never showed");
        Display = UIDisplayDoll.Create();
        Display.doll = Doll;
        Display.touchEnabled = true;
        Display.tracker = (name, values) => Tracked.Add((name, values));
        var presented = Display.Present();
        Assert.True(Host.StepUntil(() => presented.isCompleted), "the display never showed");
        Host.Step();
    }

    public HeadlessHost Host => Screen.Host;
    public HeadlessInputDevice Input => Screen.Input;
    public DollView View => Doll.dollView!;
    public DataDoll Data => Doll.dataDoll!;

    private void Stretched(string name)
    {
        var o = new SceneObject(name, new RectTransform());
        var rt = (RectTransform)o.Transform;
        rt.SetParent(Screen.Root, false);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
    }

    /// <summary>The model's turn about the world's up axis, in degrees.</summary>
    public float Yaw
    {
        get
        {
            var f = View.modelTrans!.Forward;
            return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
        }
    }

    /// <summary>Presses, moves in equal steps (one a frame) and releases; with <paramref name="pinch"/> Ctrl adds the mirrored second finger.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 4, bool pinch = false)
    {
        if (pinch) Input.KeyDown(KeyCode.LeftControl);
        Input.Press(from);
        Host.Step();
        for (var i = 1; i <= steps; i++)
        {
            Input.MoveTo(Vector2.Lerp(from, to, i / (float)steps));
            Host.Step();
        }
        Input.Release();
        if (pinch) Input.KeyUp(KeyCode.LeftControl);
        Host.Step();
        Host.Step();
    }

    public void Tap(Vector2 at) => Screen.Tap(at);

    /// <summary>The part under a screen point, through the doll camera; -1 off the doll.</summary>
    public int PartAt(Vector2 screen)
    {
        if (!Display.TryDollRay(screen, out var ray) || !View.dollMeshCollider!.Raycast(ray, out var hit, float.PositiveInfinity)) return -1;
        return View.GetSubMeshIndex(hit);
    }

    public string[] Materials() => Enumerable.Range(0, View.GetMaxSubMeshCount()).Select(Data.GetMaterial).ToArray();

    public void Dispose() => Screen.Dispose();
}
