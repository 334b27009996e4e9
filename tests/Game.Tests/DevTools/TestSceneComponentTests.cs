/*
 * Drives the developer test scenes' components in a headless host, through sliders, button clicks
 * and simulated pointer input. Components that need their fields at start-up are added to an
 * inactive object, filled in, and only then activated. Bench builds the full scene for the tests
 * of painting and squeezing, while the turning tests call the static Turn directly. The chosen
 * material is static state on TestGame: the picker writes it and a tap on the bench reads it, so a
 * test that depends on it sets it first.
 */
using System.Numerics;
using Tintaloo.DevTools.TestScenes;
using Tintaloo.Engine;
using Tintaloo.Game.Paint;
using Tintaloo.Game.Squeeze;
using Tintaloo.Tests;

namespace Tintaloo.Game.Tests.DevTools;

/// <summary>The model bench, its material picker, the slider turner and the power logger.</summary>
public sealed class TestSceneComponentTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Gives the heading in degrees from -180 to 180, with 0 along +Z. It says nothing useful once
    /// the forward vector points straight up or down.
    /// </summary>
    private static float AngleAboutY(Transform t) => MathF.Atan2(t.Forward.X, t.Forward.Z) * 180f / MathF.PI;

    [Fact]
    public void Sliders_map_zero_to_one_onto_a_full_turn_applied_as_the_change_since_the_last_value()
    {
        var target = new SceneObject("target");
        var owner = new SceneObject("turner");
        var h = new SceneObject("h").AddComponent<Slider>();
        var v = new SceneObject("v").AddComponent<Slider>();
        h.SetValueWithoutNotify(0);
        v.SetValueWithoutNotify(0.5f);
        // The owner stays inactive until its target and sliders are assigned, so the turner starts
        // with the sliders' values of 0 and 0.5.
        owner.SetActive(false);
        var turner = owner.AddComponent<TestRotate>();
        turner.trans = target.Transform;
        turner.sliderH = h;
        turner.sliderV = v;
        owner.SetActive(true);
        // A slider value s becomes s * 360 - 180 degrees, so 0 gives -180 and 0.5 gives 0.
        Assert.Equal(-180f, turner.rotateH);
        Assert.Equal(0f, turner.rotateV);

        h.Value = 0.25f;
        Assert.Equal(-90f, turner.rotateH);
        // The target turns by the difference, -90 - (-180) = 90 degrees, and not to the slider's
        // own angle of -90.
        Assert.Equal(90f, AngleAboutY(target.Transform), 2);
        h.Value = 1f;
        Assert.Equal(180f, turner.rotateH);
        Assert.Equal(0f, AngleAboutY(target.Transform), 2); // a full 360° from where it started
        v.Value = 0.75f;
        Assert.Equal(90f, turner.rotateV);
        // After a quarter tilt the forward vector is vertical and has no heading, so the up vector
        // is checked instead. Squaring the dot product accepts a tilt to either side.
        Assert.Equal(1f, Vector3.Dot(target.Transform.Up, -Vector3.UnitZ) * Vector3.Dot(target.Transform.Up, -Vector3.UnitZ), 3);
    }

    [Fact]
    public void Picker_highlights_the_chosen_cell_and_a_second_click_only_takes_the_highlight_away()
    {
        var picker = new SceneObject("picker");
        // The picker is activated only after its three cells are in the list. The click handlers
        // and the btns entries used below come from that start.
        picker.SetActive(false);
        var choose = picker.AddComponent<TestChooseMat>();
        var materials = new List<Material>();
        for (var i = 0; i < 3; i++)
        {
            var cell = new SceneObject("cell" + i, new RectTransform());
            var m = new Material(Shader.Find(Shader.Standard)!, "m" + i);
            materials.Add(m);
            cell.AddComponent<Image>().Material = m;
            cell.AddComponent<Button>();
            choose.trans.Add(cell.Transform);
        }
        picker.SetActive(true);
        _host.Step();

        choose.btns[1]!.OnClick.Invoke();
        Assert.Same(materials[1], TestGame.mat);
        Assert.Equal(new Vector3(1.2f), choose.trans[1].LocalScale);
        // Choosing another cell must also put the previous cell back to its normal size, so that
        // one highlight remains.
        choose.btns[2]!.OnClick.Invoke();
        Assert.Same(materials[2], TestGame.mat);
        Assert.Equal(Vector3.One, choose.trans[1].LocalScale);
        Assert.Equal(new Vector3(1.2f), choose.trans[2].LocalScale);
        // A second click on the same cell clears the highlight and the remembered cell, but the
        // chosen material stays in force.
        choose.btns[2]!.OnClick.Invoke();
        Assert.Same(materials[2], TestGame.mat);
        Assert.Equal(Vector3.One, choose.trans[2].LocalScale);
        Assert.Null(choose.mLastTrans);
    }

    /// <summary>
    /// One unit of dy tilts by 4 degrees, and the result is held between -90 and 90. From 80, a dy
    /// of 5 would give 100 and stops at 90, while -5 gives 60. From -85, a dy of -10 would give
    /// -125 and stops at -90.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 40f)]
    [InlineData(80f, 5f, 90f)]
    [InlineData(80f, -5f, 60f)]
    [InlineData(-85f, -10f, -90f)]
    [InlineData(90f, 3f, 90f)]
    public void Turning_tilts_about_the_world_right_and_stops_at_a_quarter_turn(float start, float dy, float expected)
    {
        var model = new SceneObject("model").Transform;
        model.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, start * MathF.PI / 180f);
        TestGame.Turn(model, 0, dy);
        Assert.Equal(expected, TestGame.TiltOf(model), 2);
    }

    [Fact]
    public void Turning_past_the_limit_never_tilts_further_and_sideways_moves_turn_about_the_model_up()
    {
        var model = new SceneObject("model").Transform;
        // The model starts beyond the quarter turn, where a vertical move must leave the rotation
        // exactly as it was.
        model.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 120f * MathF.PI / 180f);
        var before = model.Rotation;
        TestGame.Turn(model, 0, -5f);
        Assert.Equal(before, model.Rotation);

        var upright = new SceneObject("upright").Transform;
        TestGame.Turn(upright, 10f, 0);
        // Sideways moves use the same 4 degrees per unit with the sign reversed, so 10 gives -40.
        Assert.Equal(-40f, AngleAboutY(upright), 2);
    }

    /// <summary>A bench whose model is a cube of two parts with a collider, in front of the main camera.</summary>
    private (TestGame Game, SceneObject Model, SceneObject Canvas) Bench()
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        // An unrotated camera looks along +Z, so from z = -10 it faces the model at the origin and
        // the screen centre hits the cube.
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        cameraObject.AddComponent<Camera>();
        var model = new SceneObject("model");
        model.SetActive(false);
        var mesh = MeshPrimitives.Cube();
        var indices = mesh.Triangles;
        // The index list is cut into two submeshes, one for each of the two materials below. The
        // second takes the remainder, so no index is lost to rounding.
        mesh.SetIndexBuffer(indices, [new SubMeshDescriptor(0, indices.Length / 2), new SubMeshDescriptor(indices.Length / 2, indices.Length - indices.Length / 2)]);
        model.AddComponent<MeshFilter>().SharedMesh = mesh;
        model.AddComponent<MeshRenderer>().SharedMaterials = [new Material(Shader.Find(Shader.Standard)!, "a"), new Material(Shader.Find(Shader.Standard)!, "b")];
        model.AddComponent<MeshCollider>().SharedMesh = mesh;
        // Painter and squeeze runner both start disabled, so whichever is enabled later was
        // switched on by the bench.
        model.AddComponent<PaintModelCom>().Enabled = false;
        model.AddComponent<SlimeRunner>().Enabled = false;
        model.SetActive(true);
        var canvas = new SceneObject("paintCanvas");
        var bench = new SceneObject("bench");
        // The bench must be inactive while its model, canvas and button are assigned, because it
        // uses them when it starts.
        bench.SetActive(false);
        var game = bench.AddComponent<TestGame>();
        game.go = model;
        game.paintCanvas = canvas;
        game.changeBtn = new SceneObject("change", new RectTransform()).AddComponent<Button>();
        bench.SetActive(true);
        _host.Step();
        return (game, model, canvas);
    }

    [Fact]
    public void The_bench_starts_painting_and_its_button_switches_the_model_between_painter_and_squeeze()
    {
        var (game, model, canvas) = Bench();
        Assert.True(game.isShowPaint);
        Assert.True(model.GetComponent<PaintModelCom>()!.Enabled);
        Assert.False(model.GetComponent<SlimeRunner>()!.Enabled);
        Assert.Same(model, PaintModelManager.Instance.boundObject);
        Assert.True(canvas.ActiveSelf);

        // One click has to change both components, the model's binding to the paint manager, the
        // simulation's set-up and the canvas together. A mode left half switched would fail one of
        // the checks below.
        game.changeBtn!.OnClick.Invoke();
        Assert.False(model.GetComponent<PaintModelCom>()!.Enabled);
        Assert.True(model.GetComponent<SlimeRunner>()!.Enabled);
        Assert.Null(PaintModelManager.Instance.boundObject);
        Assert.True(SlimeSimulationManager.Instance.IsSetUp);
        Assert.False(canvas.ActiveSelf);
    }

    [Fact]
    public void A_tap_paints_the_hit_part_with_a_copy_of_the_chosen_material_and_does_nothing_without_one()
    {
        var (_, model, _) = Bench();
        var input = HeadlessInputDevice.Of(_host);
        var renderer = model.GetComponent<MeshRenderer>()!;
        // ToArray keeps a separate list of the materials, so the later comparison does not depend
        // on the renderer's own array.
        var before = renderer.SharedMaterials.ToArray();
        // The field is static and may still hold another test's choice, so it is cleared here.
        TestGame.mat = null;
        input.Press(Screen.Width / 2f, Screen.Height / 2f);
        _host.Step();
        input.Release();
        // This frame lets the release take effect, so that the next press counts as a new tap.
        _host.Step();
        Assert.Equal(before, renderer.SharedMaterials);

        var chosen = new Material(Shader.Find(Shader.Standard)!, "chosen");
        TestGame.mat = chosen;
        input.Press(Screen.Width / 2f, Screen.Height / 2f);
        _host.Step();
        var painted = renderer.SharedMaterials.Where(m => m != null && m.Name == "chosen").ToList();
        // Only one of the two material slots may change, because the tap hits one part of the
        // cube.
        Assert.Single(painted);
        // The name matches but the instance differs, so painting on the model does not alter the
        // material the picker offers.
        Assert.NotSame(chosen, painted[0]);
    }

    [Fact]
    public void Squeezing_turns_the_model_while_the_button_is_held()
    {
        var (game, model, _) = Bench();
        game.Toggle();
        var input = HeadlessInputDevice.Of(_host);
        // The pointer is brought to its place a frame before the press, so only the 50 pixel move
        // afterwards can turn the model.
        input.MoveTo(100, 100);
        _host.Step();
        input.Press(100, 100);
        _host.Step();
        input.MoveTo(150, 100);
        _host.Step();
        // 50 pixels to the right give -20 degrees, which is 0.4 degrees a pixel.
        Assert.Equal(-20f, AngleAboutY(model.Transform), 1);
        input.Release();
        // These 150 pixels would add another -60 degrees if the button still counted as held.
        input.MoveTo(300, 100);
        _host.Step();
        _host.Step();
        Assert.Equal(-20f, AngleAboutY(model.Transform), 1);
    }

    [Fact]
    public void The_power_logger_logs_once_a_frame()
    {
        using var log = new LogCapture();
        new SceneObject("math").AddComponent<TestMath>().x = 2f;
        _host.Step();
        _host.Step();
        // Two frames must give exactly two matching lines. Counting only the text "32" keeps other
        // log lines out of the result.
        Assert.Equal(2, log.Of(LogType.Log).Count(m => m == "32"));
        Assert.Equal(1f, TestMath.Value(0f));
    }
}
