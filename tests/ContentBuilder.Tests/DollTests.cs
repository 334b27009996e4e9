/*
 * Loads the packaged dolls and the doll view template in a headless engine host and checks what
 * the squeeze view relies on: mesh layout, materials, collider, guide point, framing and
 * animation. Most tests run once for each source model named by Models, and Model loads and
 * instantiates the packaged template for that name. Throughout a test the engine's log is gathered
 * in _errors, so a load that merely warns also fails wherever that list is asserted empty. The
 * host is advanced by hand with RunFrames, and nothing animates between those calls.
 */
using System.Numerics;
using Tintaloo.ContentBuilder.Dolls;
using Tintaloo.Engine;

namespace Tintaloo.ContentBuilder.Tests;

/// <summary>Every packaged doll meets what the doll view needs of a model, loaded through the engine.</summary>
public class DollTests : IDisposable
{
    private const string M = "Princess001";
    private readonly HeadlessHost _host = new(HeadlessHost.TempOptions(Path.Combine(AppContext.BaseDirectory, "packaged")));
    private readonly List<string> _errors = new();

    /// <summary>
    /// Listening starts after the graphics service is up, so messages from its start are not
    /// counted against the doll.
    /// </summary>
    public DollTests()
    {
        _host.Service<GraphicsService>();
        Log.MessageReceived += OnLog;
    }

    public void Dispose()
    {
        // The log event is static and outlives the test; a handler left behind would keep this
        // instance alive and go on collecting messages from later tests.
        Log.MessageReceived -= OnLog;
        _host.Dispose();
    }

    private void OnLog(string message, string stack, LogType type)
    {
        if (type is LogType.Error or LogType.Exception or LogType.Warning) _errors.Add(message);
    }

    /// <summary>
    /// Names come from the repository's source files while the templates come from the packaged
    /// output, so a source model that was not packaged fails in Model instead of being skipped.
    /// </summary>
    public static TheoryData<string> Models()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(TempFolder.RepositoryContent(), DollStep.SourceFolder), "*.json").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileNameWithoutExtension(file));
        return data;
    }

    /// <summary>
    /// Returns a fresh instance of the doll's template and fails if anything was logged as a
    /// warning or worse up to that point, loading included.
    /// </summary>
    private SceneObject Model(string m = M)
    {
        var template = Resources.Load<Template>(DollStep.ModelTemplate(m));
        Assert.NotNull(template);
        var model = template!.Instantiate()!;
        Assert.Empty(_errors);
        return model;
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void The_model_is_one_mesh_whose_sub_meshes_are_the_parts_in_order_each_with_its_material(string m)
    {
        var model = Model(m);
        var mesh = model.GetComponent<MeshFilter>()!.SharedMesh!;
        var renderer = model.GetComponent<MeshRenderer>()!;
        // Inactive children are searched too, so a second mesh cannot hide in a disabled object.
        Assert.Single(model.GetComponentsInChildren<MeshFilter>(includeInactive: true));
        Assert.InRange(mesh.SubMeshCount, 1, DollMeshBuilder.MaxParts);
        Assert.Equal(mesh.SubMeshCount, renderer.SharedMaterials.Length);
        Assert.InRange(mesh.VertexCount, 3_000, 30_000);
        Assert.True(mesh.HasUv && mesh.HasNormals);
        // Running start index of the next part. With parts of 300 and 120 indexes the expected
        // starts are 0 and 300, and the sum 420 must equal the whole triangle list, which leaves
        // no gap, overlap or unused tail.
        var next = 0;
        for (var i = 0; i < mesh.SubMeshCount; i++)
        {
            var range = mesh.GetSubMesh(i);
            Assert.Equal(next, range.IndexStart); // contiguous, in part order
            next += range.IndexCount;
            var material = renderer.SharedMaterials[i]!;
            Assert.NotNull(material.GetTexture("_ModelMap"));
            Assert.NotNull(material.GetTexture("_BumpMap"));
            Assert.True(material.IsKeywordEnabled("_NORMALMAP"));
            // X and Y are the rectangle's lower corner, Z and W its width and height. Each vertex
            // a part uses must map inside its own rectangle, edges included.
            var rect = material.GetVector("_SubMeshUvRect");
            foreach (var index in mesh.GetTriangles(i))
            {
                var uv = mesh.Uv[index];
                Assert.True(uv.X >= rect.X && uv.X <= rect.X + rect.Z && uv.Y >= rect.Y && uv.Y <= rect.Y + rect.W,
                    $"part {i}: uv {uv} outside its rect {rect}");
            }
        }
        Assert.Equal(mesh.Triangles.Length, next);
    }

    [Fact]
    public void A_ray_from_the_front_hits_the_body_through_the_collider_on_the_mesh_object()
    {
        var model = Model();
        // The first collider found in the hierarchy must be the one on the mesh object itself, so
        // that a hit reports the model.
        Assert.Same(model.GetComponent<MeshCollider>(), model.GetComponentInChildren<Collider>());
        Assert.True(Physics.Raycast(new Ray(new Vector3(0, -0.6f, -10), Vector3.UnitZ), out var hit));
        Assert.Same(model, hit.SceneObject);
        Assert.Equal(0, hit.SubMeshIndex); // body
        // The ray travels towards +Z, so a surface facing it has a normal pointing to -Z.
        Assert.True(hit.Normal.Z < -0.5f, $"front face normal {hit.Normal}");
        Assert.NotNull(model.Transform.Find("PointGuide"));
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void A_ray_from_the_front_towards_the_guide_point_hits_the_doll(string m)
    {
        var model = Model(m);
        // World position of the guide point; only its X and Y aim the ray, and its depth is judged
        // afterwards.
        var guide = model.Transform.Find("PointGuide")!.Position;
        Assert.True(Physics.Raycast(new Ray(new Vector3(guide.X, guide.Y, -10), Vector3.UnitZ), out var hit), $"{m}: nothing in front at {guide}");
        Assert.Same(model, hit.SceneObject);
        // Greater Z is further from the viewer. The surface may lie at most 0.6 behind the guide
        // point: with the guide at Z -1, a hit at -0.5 passes and one at -0.3 fails.
        Assert.True(hit.Point.Z <= guide.Z + 0.6f, $"{m}: the guide point {guide} is far in front of the surface {hit.Point}");
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void Faces_turn_outwards_as_the_engine_sees_them(string m)
    {
        var mesh = Model(m).GetComponent<MeshFilter>()!.SharedMesh!;
        var stored = mesh.Normals;
        // Normals are recomputed from the winding on a copy, which leaves the shared mesh as it
        // was loaded.
        var copy = new Mesh(mesh);
        copy.RecalculateNormals();
        // For unit normals a dot product above 0.5 means less than 60 degrees apart. Smoothing may
        // differ at a few vertices, hence 98 percent and not all; reversed winding would make
        // nearly all disagree.
        var agree = stored.Zip(copy.Normals).Count(p => Vector3.Dot(p.First, p.Second) > 0.5f);
        Assert.True(agree > stored.Length * 0.98, $"{agree} of {stored.Length} normals agree with the winding");
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void The_dolls_too_big_to_step_on_one_thread_choose_the_parallel_squeeze_and_keep_it_switched_off(string m)
    {
        var model = Model(m);
        var vertices = model.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount;
        var runner = model.GetComponent<Tintaloo.Game.Squeeze.SlimeRunner>();
        // The solver's own threshold decides which half of the test applies. A doll with exactly
        // SerialBelow vertices already needs the runner.
        if (vertices < Tintaloo.Game.Squeeze.BurstSolverImpl.SerialBelow)
        {
            Assert.True(runner == null, $"{m}: {vertices} vertices squeeze on the managed solver; no runner expected");
            return;
        }
        Assert.True(runner != null, $"{m}: {vertices} vertices; set \"parallelSqueeze\" in its recipe");
        Assert.True(runner!.isUseBurst);
        // The doll view sets the squeeze up itself: an enabled runner would set it up as well, on its own settings.
        Assert.False(runner.Enabled);
    }

    [Fact]
    public void The_doll_view_template_has_the_children_the_view_looks_up()
    {
        var doll = Resources.Load<Template>("Contents/Common/Prefabs/Doll.prefab")!.Instantiate()!;
        Assert.True(_errors.Count == 0, string.Join("\n", _errors));
        // Names are paths from the template's root, so moving a child to another parent breaks the
        // lookup just as renaming it does.
        foreach (var name in new[] { "Camera", "Model", "Model/Character", "ViewCanvas/ViewArea", "PointSnapshot", "Hand", "Arrow", "PointParticleDoll", "Reflection Probe" })
            Assert.True(doll.Transform.Find(name) != null, $"missing child '{name}'");
        foreach (var inactive in new[] { "Camera", "Hand", "Arrow", "Reflection Probe" })
            Assert.False(doll.Transform.Find(inactive)!.SceneObject.ActiveSelf, $"'{inactive}' should start inactive");
        Assert.NotNull(doll.Transform.Find("Camera")!.SceneObject.GetComponent<Camera>());
        Assert.IsType<RectTransform>(doll.Transform.Find("ViewCanvas/ViewArea"));
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void At_scale_one_each_doll_fills_about_half_of_its_cameras_frame_and_the_move_area_is_that_frame(string m)
    {
        var doll = Resources.Load<Template>("Contents/Common/Prefabs/Doll.prefab")!.Instantiate()!;
        var fit = doll.Transform.Find("Camera")!.SceneObject.GetComponent<Tintaloo.Framework.AdjustCameraSizeToReferenceResolution>()!;
        // On the 1080 x 1920 reference screen (and on a tablet, where the adjuster follows the height alone).
        var size = fit.SizeFor(1080, 1920);
        Assert.Equal(DollStep.CameraSize, size, 3);
        var height = Model(m).GetComponent<MeshFilter>()!.SharedMesh!.Bounds.Size.Y;
        // The camera size is half the frame's height, so the frame is twice that. If the size were
        // 8, the frame would be 16 high and the doll had to measure between 6.4 and 9.6.
        Assert.InRange(height / (2f * size), 0.4f, 0.6f);

        var corners = new Vector3[4];
        ((RectTransform)doll.Transform.Find("ViewCanvas/ViewArea")!).GetWorldCorners(corners);
        // Width follows from the 1080 to 1920 screen shape: a size of 8 would give a half width of
        // 4.5.
        var halfWidth = size * 1080f / 1920f;
        // Corner 0 is the lower left and corner 2 the upper right. Together they fix the area's
        // size and its centring on the origin.
        Assert.Equal((-halfWidth, -size), (MathF.Round(corners[0].X, 3), MathF.Round(corners[0].Y, 3)));
        Assert.Equal((halfWidth, size), (MathF.Round(corners[2].X, 3), MathF.Round(corners[2].Y, 3)));
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void Both_atlases_load_as_textures_under_their_logical_paths(string m)
    {
        Assert.NotNull(Resources.Load<Texture2D>(DollStep.AlbedoPath(m)));
        Assert.NotNull(Resources.Load<Texture2D>(DollStep.NormalPath(m)));
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void The_model_sways_on_Idle_hops_round_on_Show_and_rests_on_Empty_without_changing_its_scale(string m)
    {
        var model = Model(m);
        var animator = model.GetComponentInChildren<Animator>();
        Assert.NotNull(animator);
        Assert.True(animator!.HasState(0, "Ani_Show"));
        animator.SetTrigger("Show");
        _host.RunFrames(3);
        // Three frames in, the animator may still be blending, so the state counts whether it is
        // current or the one being entered.
        Assert.True(animator.GetCurrentStateInfo().IsName("Ani_Show") || animator.GetNextStateInfo().IsName("Ani_Show"));
        var scale = model.Transform.LocalScale;
        var highest = 0f;
        // Stepping frame by frame records the peak of the hop; running 60 frames at once would
        // show only the final height.
        for (var i = 0; i < 60; i++) { _host.RunFrames(1); highest = MathF.Max(highest, model.Transform.LocalPosition.Y); }
        Assert.True(highest > 0.5f, $"{m} hops only {highest}");
        Assert.Equal(scale, model.Transform.LocalScale);
        animator.SetTrigger("Empty");
        _host.RunFrames(60);
        // Here only the current state counts: after 60 frames the change to Empty must be
        // finished, and the next line wants the doll back at height 0.
        Assert.True(animator.GetCurrentStateInfo().IsName("Empty"));
        Assert.Equal(0f, model.Transform.LocalPosition.Y, 3);
        animator.SetTrigger("Idle");
        _host.RunFrames(3);
        Assert.True(animator.GetCurrentStateInfo().IsName("Ani_Idle") || animator.GetNextStateInfo().IsName("Ani_Idle"));
        Assert.Empty(_errors);
    }

    [Fact]
    public void The_hint_hand_presses_and_raises_click_and_the_camera_clears_to_nothing()
    {
        var doll = Resources.Load<Template>("Contents/Common/Prefabs/Doll.prefab")!.Instantiate()!;
        var hand = doll.Transform.Find("Hand")!.SceneObject;
        // The template keeps the hand inactive, so it is switched on before its animation is
        // played.
        hand.SetActive(true);
        var clicks = 0;
        // Only events named "click" are counted; the clip may raise others.
        hand.GetComponent<Tintaloo.Framework.AnimationEvent>()!.onAnimationEvent += name => clicks += name == "click" ? 1 : 0;
        hand.GetComponentInChildren<Animator>()!.Play("p000Welcome_aniRua");
        // At 60 frames a second this is about 3.3 seconds, long enough for two presses that start
        // 2 seconds apart.
        _host.RunFrames(200);
        Assert.True(clicks >= 2, $"{clicks} clicks in 3.3 s (one a press every 2 s)");
        Assert.NotNull(hand.GetComponentInChildren<SpriteRenderer>()!.Sprite);
        var camera = doll.Transform.Find("Camera")!.SceneObject.GetComponent<Camera>()!;
        Assert.True(camera.Orthographic);
        Assert.Equal(CameraClearFlags.SolidColor, camera.ClearFlags);
        // Zero alpha leaves the background transparent wherever the doll is not drawn.
        Assert.Equal(0f, camera.BackgroundColor.A);
        Assert.NotNull(camera.SceneObject.GetComponent<Tintaloo.Framework.CameraSnapshot>());
        Assert.True(hand.Transform.Position.Z > camera.Transform.Position.Z && hand.Transform.Position.Z < -2f, "the hand sits between the camera and the doll");
        Assert.Empty(_errors);
    }
}
