using System.Globalization;
using System.Text;
using System.Text.Json;
using Tintaloo.ContentBuilder.Art;
using Tintaloo.Engine;

namespace Tintaloo.ContentBuilder.Dolls;

/// <summary>
/// content/dolls/*.json -> per doll M: the mesh "Entities/M/Mesh/M_High.mesh", the atlases "Entities/M/Texture/M_d"
/// and "M_n" (PNG), one material per part "Entities/M/Materials/M_&lt;part&gt;.mat", and the model template
/// "Entities/M/Prefab/M_High.prefab" (mesh, renderer and collider on the root, a "PointGuide" child; a disabled
/// squeeze runner choosing the parallel solver on the dolls that ask for it).
/// Also the doll view template "Contents/Common/Prefabs/Doll.prefab" with the child objects the doll view looks up.
/// </summary>
public sealed class DollStep : IBuildStep
{
    public const string SourceFolder = "dolls";
    public const string DollViewTemplate = "Contents/Common/Prefabs/Doll.template";
    /// <summary>Every model's moves: the triggers "Idle", "Show" and "Empty", the state "Ani_Show" (content/animations).</summary>
    public const string ModelController = "Animations/Doll/Doll.controller";
    /// <summary>The pressing hand of the squeeze hint: the state "p000Welcome_aniRua", whose clip raises "click".</summary>
    public const string HandController = "Animations/Doll/Hand.controller";
    /// <summary>
    /// The doll camera frames a portrait 1080 x 1920 view 14.4 units tall, the doll's layer over a clear ground: a doll
    /// about 7.2 units tall at scale 1 fills half the window's height.
    /// </summary>
    public const float CameraSize = 7.2f;
    /// <summary>The reference canvas, 1080 x 1920 pixels, and how many world units one of its pixels spans in the doll's view.</summary>
    public static readonly float[] ReferenceCanvas = { 1080f, 1920f };
    public const float UnitsPerCanvasPixel = CameraSize * 2f / 1920f;
    /// <summary>The layer of the doll a page colours ("Special1"), the one its snapshot draws.</summary>
    public const int SnapshotLayer = 8;
    /// <summary>The turn hint under the doll: a wide curved arrow (content/art).</summary>
    public const string ArrowSprite = "UI/Doll/turn_arrow";

    public string Name => "dolls";
    public int Order => 300;

    internal static readonly JsonSerializerOptions JsonOptions = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>Where the list pictures and line pictures go: the doll table's iconPath and linePicSavePath folders.</summary>
    public const string ListPictureFolder = "Contents/P001Piclist/Textures/Dolls/";
    public const string LinePictureFolder = "Contents/P001Piclist/Textures/DollLines/";
    public const int PictureSize = 256;

    public void Run(BuildContext context)
    {
        var suits = new SuitPaints(context);
        var files = context.SourceFiles(SourceFolder, "*.json");
        var jobs = new List<(string File, DollRecipe Recipe, IReadOnlyList<PartPaint?> Paints)>();
        foreach (var file in files)
        {
            DollRecipe? recipe;
            try { recipe = JsonSerializer.Deserialize<DollRecipe>(File.ReadAllBytes(file), JsonOptions); }
            catch (JsonException e) { context.Error(file, $"not a valid doll recipe: {e.Message}"); continue; }
            if (recipe == null) continue;
            jobs.Add((file, recipe, suits.For(recipe.model, recipe.parts.Count)));
        }
        // The dolls are made side by side (each is its own work), then written in file order, so the bytes and
        // the order of any error are the same every build.
        var results = new (List<(string Path, byte[] Bytes)> Outputs, string? Error)[jobs.Count];
        Parallel.For(0, jobs.Count, i =>
        {
            var outputs = new List<(string, byte[])>();
            try
            {
                Write((path, bytes) => outputs.Add((path, bytes)), jobs[i].Recipe, jobs[i].Paints);
                results[i] = (outputs, null);
            }
            catch (FormatException e) { results[i] = (outputs, $"doll '{jobs[i].Recipe.model}': {e.Message}"); }
        });
        for (var i = 0; i < jobs.Count; i++)
        {
            if (results[i].Error is { } error) { context.Error(jobs[i].File, error); continue; }
            foreach (var (path, bytes) in results[i].Outputs) context.WriteResource(path, bytes);
        }
        if (files.Count == 0) return;
        var built = jobs.Where((_, i) => results[i].Error == null).Select(j => j.Recipe).ToList();
        try { context.WriteResource(DollViewTemplate, DollView(context, built).ToTemplate()); }
        catch (FormatException e) { context.Error($"{DollViewTemplate}: {e.Message}"); }
    }

    /// <summary>The squeeze runner a model carries when it squeezes on the parallel solver.</summary>
    public const string SqueezeRunnerType = "Tintaloo.Game.Squeeze.SlimeRunner";

    public static string ModelTemplate(string m) => $"Entities/{m}/Prefab/{m}_High.prefab";
    public static string AlbedoPath(string m) => $"Entities/{m}/Texture/{m}_d.PSD";
    public static string NormalPath(string m) => $"Entities/{m}/Texture/{m}_n.PSD";

    private static void Write(Action<string, byte[]> write, DollRecipe r, IReadOnlyList<PartPaint?> paints)
    {
        if (string.IsNullOrWhiteSpace(r.model) || r.model.IndexOfAny(new[] { '/', '\\', '.' }) >= 0)
            throw new FormatException("the model name must be a plain name");
        var m = r.model;
        var mesh = DollMeshBuilder.Build(r);
        write($"Entities/{m}/Mesh/{m}_High.mesh", MeshFile.Write(mesh));
        using (var albedo = DollTextures.Albedo(r))
        {
            write($"Entities/{m}/Texture/{m}_d.png", ArtStep.EncodePng(albedo));
            var (colour, lines) = DollPicture.Render(mesh, albedo, r.atlasGrid, paints, PictureSize);
            using (colour) WritePicture(write, ListPictureFolder + m, colour);
            using (lines) WritePicture(write, LinePictureFolder + m, lines);
        }
        write($"Entities/{m}/Texture/{m}_n.png", DollTextures.NormalPng(r));

        var materials = new List<string>();
        for (var p = 0; p < r.parts.Count; p++)
        {
            var part = r.parts[p];
            DollTextures.Parse(part.color);
            var path = $"Entities/{m}/Materials/{m}_{part.name}.mat";
            materials.Add(path);
            write(path + ".json", Material(r, p, part));
        }

        var root = new TemplateObject($"{m}_High");
        root.Components.Add(("Tintaloo.Engine.MeshFilter", w => { w.WritePropertyName("SharedMesh"); TemplateObject.Asset(w, $"Entities/{m}/Mesh/{m}_High"); }));
        root.Components.Add(("Tintaloo.Engine.MeshRenderer", w =>
        {
            w.WriteStartArray("SharedMaterials");
            foreach (var mat in materials) TemplateObject.Asset(w, mat);
            w.WriteEndArray();
        }));
        root.Components.Add(("Tintaloo.Engine.MeshCollider", w => { w.WritePropertyName("SharedMesh"); TemplateObject.Asset(w, $"Entities/{m}/Mesh/{m}_High"); }));
        root.Components.Add(("Tintaloo.Engine.Animator", w => { w.WritePropertyName("Controller"); TemplateObject.Asset(w, ModelController); }));
        if (r.parallelSqueeze)
        {
            // Disabled: the doll view sets the squeeze up itself and takes only the solver choice from it.
            root.Components.Add((SqueezeRunnerType, w => w.WriteBoolean("isUseBurst", true)));
            root.DisabledComponents.Add(SqueezeRunnerType);
        }
        root.Add(new TemplateObject("PointGuide") { Position = r.pointGuide });
        write($"Entities/{m}/Prefab/{m}_High.template", root.ToTemplate());
    }

    private static void WritePicture(Action<string, byte[]> write, string path, SkiaSharp.SKBitmap bitmap)
    {
        write(path + ".png", ArtStep.EncodePng(bitmap));
        write(path + ".sprite.json", ArtStep.Sidecar(new[] { 0, 0, 0, 0 }));
    }

    private static byte[] Material(DollRecipe r, int index, PartRecipe part)
    {
        var rect = DollMeshBuilder.CellRect(index, r.atlasGrid);
        var c = DollTextures.Parse(part.color);
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append("  \"shader\": \"Tintaloo/Doll\",\n");
        sb.Append($"  \"textures\": {{ \"_ModelMap\": \"{AlbedoPath(r.model)}\", \"_BumpMap\": \"{NormalPath(r.model)}\", \"normalMap\": \"{NormalPath(r.model)}\" }},\n");
        sb.Append($"  \"colors\": {{ \"_Color\": \"#{c.Red:X2}{c.Green:X2}{c.Blue:X2}FF\" }},\n");
        sb.Append(string.Create(inv, $"  \"floats\": {{ \"_Cull\": 0 }},\n"));
        sb.Append(string.Create(inv, $"  \"vectors\": {{ \"_SubMeshUvRect\": [{rect.X:0.#####}, {rect.Y:0.#####}, {rect.Z:0.#####}, {rect.W:0.#####}] }},\n"));
        sb.Append("  \"keywords\": [ \"_NORMALMAP\" ]\n");
        sb.Append("}\n");
        return Utf8.Bytes(sb.ToString());
    }

    /// <summary>
    /// The doll view's object tree. The loaded model goes under "Model/Character"; "Camera", "Hand", "Arrow" and
    /// "Reflection Probe" start inactive; "ViewArea" is a UI rectangle over the camera's frame. The camera is orthographic and clears to
    /// nothing, so the page's own background shows round the doll; the hand sits between camera and doll so the
    /// ray from it along the camera's view meets the doll.
    /// </summary>
    private static TemplateObject DollView(BuildContext context, IReadOnlyList<DollRecipe> dolls)
    {
        var root = new TemplateObject("Doll");
        // The view component comes with the game's doll view; until the game has it the tree stands alone.
        if (DollViewFields.GameHasView) root.Components.Add((DollViewFields.ComponentType, w => DollViewFields.Write(w, context, dolls)));
        var camera = new TemplateObject("Camera") { Active = false, Position = new[] { 0f, 0f, -20f } };
        camera.Components.Add(("Tintaloo.Engine.Camera", w =>
        {
            w.WriteBoolean("Orthographic", true);
            w.WriteNumber("OrthographicSize", CameraSize);
            w.WriteNumber("NearClipPlane", 0.3);
            w.WriteNumber("FarClipPlane", 100);
            w.WriteString("ClearFlags", "SolidColor");
            w.WriteString("BackgroundColor", "#00000000");
        }));
        // The doll's snapshot (its picture in the list) holds the doll alone: only the colouring doll's layer, no effects round it.
        camera.Components.Add(("Tintaloo.Framework.CameraSnapshot", w => w.WriteNumber("cullingMask", 1 << SnapshotLayer)));
        // The adjuster sizes the camera at 100 of its reference pixels a unit: the reference canvas shrunk to the
        // doll's framing gives CameraSize on a 9:16 screen, and follows the screen's width on narrower ones.
        camera.Components.Add(("Tintaloo.Framework.AdjustCameraSizeToReferenceResolution", w =>
        {
            w.WriteBoolean("matchWidth", true);
            TemplateObject.Floats(w, "referenceResolution", ReferenceCanvas.Select(v => MathF.Round(v * UnitsPerCanvasPixel * 100f)).ToArray());
        }));
        root.Add(camera);
        root.Add(new TemplateObject("Model").Add(new TemplateObject("Character")));
        // Where the model may be moved: a rectangle stretched over the reference canvas, laid over the camera's
        // frame, so a page trims it in canvas pixels (the colouring page keeps the doll above its bars).
        var canvas = new TemplateObject("ViewCanvas")
        {
            TransformType = "Tintaloo.Engine.RectTransform",
            Scale = new[] { UnitsPerCanvasPixel, UnitsPerCanvasPixel, 1f },
        };
        canvas.TransformFields["SizeDelta"] = ReferenceCanvas;
        var area = new TemplateObject("ViewArea") { TransformType = "Tintaloo.Engine.RectTransform" };
        area.TransformFields["AnchorMin"] = new[] { 0f, 0f };
        area.TransformFields["AnchorMax"] = new[] { 1f, 1f };
        area.TransformFields["SizeDelta"] = new[] { 0f, 0f };
        root.Add(canvas.Add(area));
        root.Add(new TemplateObject("PointSnapshot") { Position = new[] { 0f, 0f, 0f }, Scale = new[] { 1f, 1f, 1f } });
        var hand = new TemplateObject("Hand") { Active = false, Position = new[] { 0f, 0f, -3f } };
        hand.Components.Add(("Tintaloo.Engine.Animator", w => { w.WritePropertyName("Controller"); TemplateObject.Asset(w, HandController); }));
        hand.Components.Add(("Tintaloo.Framework.AnimationEvent", null));
        // The finger picture (1.6 x 2 units at 100 pixels a unit) points up; its tip is at the hand's own position,
        // where the press lands.
        var finger = new TemplateObject("Finger") { Position = new[] { 0.27f, -1.0f, 0f } };
        finger.Components.Add(("Tintaloo.Engine.SpriteRenderer", w =>
        {
            w.WritePropertyName("Sprite");
            TemplateObject.Asset(w, "UI/Guide/finger");
        }));
        hand.Add(finger);
        root.Add(hand);
        var arrow = new TemplateObject("Arrow") { Active = false, Position = new[] { 0f, -1.4f, -3f }, Scale = new[] { 1.2f, 1.2f, 1f } };
        var arrowPicture = new TemplateObject("Picture");
        arrowPicture.Components.Add(("Tintaloo.Engine.SpriteRenderer", w =>
        {
            w.WritePropertyName("Sprite");
            TemplateObject.Asset(w, ArrowSprite);
        }));
        arrowPicture.Components.Add(("Tintaloo.Engine.Animator", w => { w.WritePropertyName("Controller"); TemplateObject.Asset(w, "Animations/Doll/Arrow.controller"); }));
        arrow.Add(arrowPicture);
        root.Add(arrow);
        root.Add(new TemplateObject("PointParticleDoll") { Position = new[] { 0f, 0f, -2f } });
        root.Add(new TemplateObject("Reflection Probe") { Active = false });
        return root;
    }
}
