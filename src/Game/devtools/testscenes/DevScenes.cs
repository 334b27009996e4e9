/*
 * Registers one builder per scene name and, when a builder runs, assembles that scene object by
 * object. Builders begin with Stage for the camera, light and event system, then add UI and the
 * component under test. TestGame and HotAssets need the mesh that BenchModel loads, so their last
 * wiring happens in its Ready handler, while TestRotate needs just the bench's transform.
 * Components that read their fields on waking sit on an inactive object until those fields are
 * filled. ButtonRow, at the end, keeps the HotAssets strips laid out.
 */
using System.Numerics;
using Tintaloo.App;
using Tintaloo.Data;
using Tintaloo.DevTools.Snapshot;
using Tintaloo.DevTools.HotAssets;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Buttons;
using Tintaloo.Game.Paint;
using Tintaloo.Game.Squeeze;

namespace Tintaloo.DevTools.TestScenes;

/// <summary>
/// The developer test scenes, built in code so a player build holds none of them: "TestGame" (paint and squeeze
/// one model), "TestRotate" (turn it with two sliders), "TestMath" (logs a power every frame), "HotAssets" (the
/// newest test bundle's materials and light), "P002Snapshot" (the dolls' list pictures). A developer build opens one with "--dev-scene NAME".
/// </summary>
public static class DevScenes
{
    public const string TestGameScene = "TestGame";
    public const string TestRotateScene = "TestRotate";
    public const string TestMathScene = "TestMath";
    public const string HotAssetsScene = "HotAssets";
    public const string SnapshotScene = "P002Snapshot";
    public const int PickerCells = 8;

    /// <summary>
    /// Kept by hand alongside Register: a new scene needs an entry in both.
    /// </summary>
    public static IReadOnlyList<string> Names { get; } = [TestGameScene, TestRotateScene, TestMathScene, HotAssetsScene, SnapshotScene];

    public static void Register(SceneManager scenes)
    {
        scenes.RegisterBuilder(TestGameScene, _ => BuildTestGame());
        scenes.RegisterBuilder(TestRotateScene, _ => BuildTestRotate());
        scenes.RegisterBuilder(TestMathScene, _ => BuildTestMath());
        scenes.RegisterBuilder(HotAssetsScene, _ => BuildHotAssets());
        scenes.RegisterBuilder(SnapshotScene, _ => BuildSnapshot());
    }

    /// <summary>The snapshot page with the roots every page has, each UI layer with its bottom bar.</summary>
    private static void BuildSnapshot()
    {
        Stage();
        // These roots have to exist before the Finish button below, which looks up the anchor root
        // by name and takes the result as non-null.
        foreach (var (name, order) in new[] { (PBase.GameUIRootName, 10), (PBase.AnchorUIRootName, 20), (PBase.PopupUIRootName, 30) })
        {
            var layer = DevUi.Canvas(name, order);
            layer.Layer = Layers.NameToLayer("UI");
            DevUi.Stretch(DevUi.Child(layer, UISideBottom.ObjectName), Vector2.Zero, Vector2.One);
        }
        // The shared Finish button finds its view by name; its glow goes to "PointParticle".
        var finish = DevUi.Child(TransformUtility.Find(PBase.AnchorUIRootName)!.SceneObject, nameof(UIButtonFinish));
        var rt = DevUi.Rect(finish);
        // Anchor and pivot share the bottom right corner, so the position is the gap between the
        // two corners: (-20, 40) leaves 20 at the right and 40 below.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(1, 0);
        rt.AnchoredPosition = new Vector2(-20, 40);
        rt.SizeDelta = new Vector2(200, 80);
        finish.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0.9f);
        finish.AddComponent<Clickable>();
        DevUi.Label(finish, "Text", "Finish", 24, Color.Black);
        DevUi.Child(finish, "PointParticle");
        // The page comes last because its Preload presents UIButtonFinish, whose view must be in
        // the scene by then.
        new SceneObject("Page").AddComponent<P002Snapshot>();
    }

    private static void Stage()
    {
        var game = new SceneObject("Game");
        // TestGame casts its rays from Camera.Main, hence the tag.
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camera.Transform.SetParent(game.Transform, false);
        camera.Transform.Position = new Vector3(0, 0, -11);
        var cam = camera.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(1f, 0.89f, 0.93f);
        var light = new SceneObject("Light");
        light.Transform.SetParent(game.Transform, false);
        // A unit quaternion: 36° about x, then about -26° about the world's y, with no roll.
        // Edited components must keep the length at 1.
        light.Transform.Rotation = new Quaternion(0.301269f, -0.21163f, 0.068763f, 0.927212f);
        light.AddComponent<Light>().Intensity = 0.85f;
        DevUi.EnsureEventSystem();
    }

    private static SceneObject Canvas(string name) => DevUi.Canvas(name, 100);

    /// <summary>A button of the given size at a point of its parent (anchored at the given corner point).</summary>
    internal static SceneObject Button(SceneObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = DevUi.Child(parent, name);
        var rt = DevUi.Rect(o);
        // One point serves as anchor and pivot, so offsets run from that corner into the parent:
        // negative x from the right edge, negative y from the top.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = anchor;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        o.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0.9f);
        o.AddComponent<Button>();
        // Picker cells and the item template pass an empty caption and get no "Text" child; the
        // template adds its own "Key" label instead.
        if (caption.Length > 0) DevUi.Label(o, "Text", caption, 24, Color.Black);
        return o;
    }

    /// <summary>
    /// Returns before the mesh has loaded. Ready is raised once and not repeated for late
    /// listeners, so subscribe while building the scene; after a failed load it is not raised at
    /// all.
    /// </summary>
    private static BenchModel Model()
    {
        var bench = new SceneObject("Bench");
        bench.Transform.Position = new Vector3(0, -1.5f, 0);
        return bench.AddComponent<BenchModel>();
    }

    private static void BuildTestGame()
    {
        Stage();
        var model = Model();
        var ui = Canvas("TestGameUI");
        var change = Button(ui, "ChangeBtn", "Paint / Squeeze", new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(300, 80));
        var paintCanvas = DevUi.Child(ui, "PaintCanvas");
        DevUi.Stretch(paintCanvas, Vector2.Zero, Vector2.One);
        var picker = paintCanvas.AddComponent<TestChooseMat>();
        // Rows without a material name are dropped before the limit is applied, so they use up no
        // cell. A missing table gives an empty list and no cells.
        var rows = ItemMaterialByte.Instance?.Lis().Where(r => !string.IsNullOrEmpty(r.ColorMaterialsName)).Take(PickerCells).ToList() ?? [];
        picker.Enabled = false; // it reads its cells' materials when it starts, once they have arrived
        // Set to the full count before any load starts, so a load that finishes at once cannot
        // bring it to zero early. Failures count down too, so one missing material does not keep
        // the picker disabled.
        var waiting = rows.Count;
        for (var i = 0; i < rows.Count; i++)
        {
            // Four cells to a row, 120 apart, using integer division for the row: cell 5 is column
            // 1, row 1, at (140, -140).
            var cell = Button(paintCanvas, "Cell" + i, "", new Vector2(0, 1), new Vector2(20 + i % 4 * 120, -20 - i / 4 * 120), new Vector2(100, 100));
            // Added before its material arrives, so the picker's indices follow row order whatever
            // order the loads finish in.
            picker.trans.Add(cell.Transform);
            var image = cell.GetComponent<Image>()!;
            Utilities.LoadByRelativePathPromise<Material>(rows[i].ColorMaterialsPath + rows[i].ColorMaterialsName + ".mat").Then(
                m =>
                {
                    // The picker's Start copies this material from the image, and a click hands
                    // that same object to TestGame.mat.
                    image.Material = m;
                    // The cell shows the material's colour (its texture, when it has one, is drawn by the image).
                    if (m != null && m.HasProperty("_Color")) image.Color = m.GetColor("_Color");
                    if (--waiting == 0) picker.Enabled = true;
                },
                e => { Log.Warning("TestGame: " + e.Message); if (--waiting == 0) picker.Enabled = true; });
        }
        model.Ready += m =>
        {
            var carrier = m.meshObject!;
            var painter = carrier.AddComponent<PaintModelCom>();
            // Painter and runner both start disabled; TestGame's ApplyMode then enables the one
            // for the current mode.
            painter.Enabled = false;
            var runner = carrier.AddComponent<SlimeRunner>();
            runner.Enabled = false;
            runner.slimeDataAsset = m.slimeDataAsset;
            var host = new SceneObject("TestGame");
            // Inactive while the fields are set, because TestGame's Start reads them once to find
            // its components and hook the button.
            host.SetActive(false);
            var game = host.AddComponent<TestGame>();
            game.go = carrier;
            game.paintCanvas = paintCanvas;
            game.changeBtn = change.GetComponent<Button>();
            game.asset = m.subMeshUVAsset;
            // The bench's transform, so squeezing turns the whole model; left null, TestGame would
            // turn the mesh object alone.
            game._modelTrans = m.Transform;
            host.SetActive(true);
        };
    }

    private static SceneObject Slider(SceneObject parent, string name, float y)
    {
        var o = DevUi.Child(parent, name);
        var rt = DevUi.Rect(o);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0);
        rt.AnchoredPosition = new Vector2(0, y);
        rt.SizeDelta = new Vector2(420, 40);
        o.AddComponent<Image>().Color = new Color(0.2f, 0.2f, 0.25f, 0.8f);
        var area = DevUi.Child(o, "Handle Slide Area");
        DevUi.Stretch(area, Vector2.Zero, Vector2.One);
        var handle = DevUi.Child(area, "Handle");
        DevUi.Rect(handle).SizeDelta = new Vector2(40, 0);
        handle.AddComponent<Image>().Color = Color.White;
        var slider = o.AddComponent<Slider>();
        slider.HandleRect = DevUi.Rect(handle);
        // The midpoint is 0° in TestRotate.AngleOf, so the handle agrees with the model's unturned
        // pose.
        slider.SetValueWithoutNotify(0.5f);
        return o;
    }

    private static void BuildTestRotate()
    {
        Stage();
        var model = Model();
        var ui = Canvas("TestRotateUI");
        var h = Slider(ui, "SliderH", 140).GetComponent<Slider>();
        var v = Slider(ui, "SliderV", 60).GetComponent<Slider>();
        var host = new SceneObject("TestRotate");
        // TestRotate subscribes to the sliders in Awake, so they must be assigned before the host
        // becomes active.
        host.SetActive(false);
        var rotate = host.AddComponent<TestRotate>();
        // No wait for Ready: the model is later instantiated under this transform and takes on its
        // rotation.
        rotate.trans = model.Transform;
        rotate.sliderH = h;
        rotate.sliderV = v;
        host.SetActive(true);
    }

    private static void BuildTestMath()
    {
        Stage();
        // With x at 1.5 the logged value is 1.5 to the power 3.75, about 4.57.
        new SceneObject("TestMath").AddComponent<TestMath>().x = 1.5f;
    }

    private static void BuildHotAssets()
    {
        Stage();
        var model = Model();
        var ui = Canvas("HotAssetsUI");
        var reset = Button(ui, "ResetBtn", "Reset", new Vector2(1, 0), new Vector2(-20, 40), new Vector2(160, 70));
        var template = Button(ui, "ItemTemplate", "", Vector2.Zero, Vector2.Zero, new Vector2(110, 60));
        DevUi.Label(template, "Key", "", 18, Color.Black);
        // Hidden because it is only a pattern, handed over below as the item prefab of both
        // strips.
        template.SetActive(false);
        var types = Row(ui, "Types", -20);
        var materials = Row(ui, "Materials", -90);
        var root = new SceneObject("HotAssetManager");
        // Stays inactive until Ready supplies the mesh object, so a failed model load leaves the
        // manager asleep.
        root.SetActive(false);
        var assets = root.AddComponent<Assets_Material>();
        assets.typeItemPref = template;
        assets.matItemPref = template;
        assets.typeParentRoot = types.Transform;
        assets.matParentRoot = materials.Transform;
        var manager = root.AddComponent<HotAssetManager>();
        manager.resetBtn = reset.GetComponent<Button>();
        model.Ready += m =>
        {
            assets.go = m.meshObject;
            root.SetActive(true);
        };
    }

    /// <summary>A strip along the top whose buttons line up left to right as they are added.</summary>
    private static SceneObject Row(SceneObject parent, string name, float y)
    {
        var o = DevUi.Child(parent, name);
        var rt = DevUi.Rect(o);
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = new Vector2(10, y);
        // Width is relative to the stretched anchors: 20 less than the parent, which with the
        // offset of 10 leaves 10 free on both sides.
        rt.SizeDelta = new Vector2(-20, 60);
        o.AddComponent<ButtonRow>();
        return o;
    }
}

/// <summary>Lays its children out left to right, 120 apart, as the harness fills them in.</summary>
internal sealed class ButtonRow : Component
{
    /// <summary>
    /// Runs every frame, so buttons added at any time fall into place without telling the row.
    /// </summary>
    protected override void LateUpdate()
    {
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            // A skipped child still uses up its index and leaves a gap.
            if (Transform.GetChild(i) is not RectTransform rt) continue;
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
            rt.AnchoredPosition = new Vector2(i * 120, 0);
        }
    }
}
