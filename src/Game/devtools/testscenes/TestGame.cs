using System.Numerics;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Doll;
using Tintaloo.Game.Paint;
using Tintaloo.Game.Squeeze;

namespace Tintaloo.DevTools.TestScenes;

/// <summary>
/// A bench for one model outside the game: the button switches it between painting (the picked material on the
/// tapped part, with that part's atlas area) and squeezing (the soft body, turned by the mouse while held). A, S, D
/// and F play the idle animation, stop, replay and play the show animation.
/// </summary>
public sealed class TestGame : Component
{
    /// <summary>Degrees per unit of mouse movement (the axes' own scale, times the turning speed).</summary>
    public const float TurnDegreesPerUnit = 20f * 0.2f;
    public const float MaxTilt = 90f;

    private sealed class RunData
    {
        public Material? mat;
    }

    public SceneObject? go;
    public SceneObject? paintCanvas;
    public Button? changeBtn;
    public SubMeshUVAsset? asset;
    public Transform? _modelTrans;
    public bool isShowPaint;
    private SlimeRunner? mSlimeRunner;
    private PaintModelCom? mPaintModelCom;
    private Camera? mCamera;

    /// <summary>The material the picker chose, or null (one per run).</summary>
    public static Material? mat
    {
        get => RunState.Get<RunData>().mat;
        set => RunState.Get<RunData>().mat = value;
    }

    protected override void Start()
    {
        mCamera = Camera.Main;
        changeBtn?.OnClick.AddListener(Toggle);
        mSlimeRunner = go?.GetComponent<SlimeRunner>();
        mPaintModelCom = go?.GetComponent<PaintModelCom>();
        _modelTrans ??= go?.Transform;
        isShowPaint = true;
        ApplyMode();
    }

    /// <summary>Painting becomes squeezing and back.</summary>
    public void Toggle()
    {
        isShowPaint = !isShowPaint;
        ApplyMode();
    }

    // Disabling one component unbinds its manager before the other binds, so the model is never bound to both.
    private void ApplyMode()
    {
        if (isShowPaint)
        {
            if (mSlimeRunner != null) mSlimeRunner.Enabled = false;
            if (mPaintModelCom != null) mPaintModelCom.Enabled = true;
        }
        else
        {
            if (mPaintModelCom != null) mPaintModelCom.Enabled = false;
            if (mSlimeRunner != null) mSlimeRunner.Enabled = true;
        }
        paintCanvas?.SetActive(isShowPaint);
    }

    protected override void Update()
    {
        if (go != null) AnimationKeys(go);
        if (isShowPaint) PaintStep();
        else SqueezeStep();
    }

    private static void AnimationKeys(SceneObject model)
    {
        if (Input.GetKeyDown(KeyCode.A)) AnimatorPlayer.Play(model, AnimationType.Idle);
        if (Input.GetKeyDown(KeyCode.S)) AnimatorPlayer.Stop(model);
        if (Input.GetKeyDown(KeyCode.D)) AnimatorPlayer.Replay(model);
        if (Input.GetKeyDown(KeyCode.F)) AnimatorPlayer.Play(model, AnimationType.Show);
    }

    private void SqueezeStep()
    {
        if (!Input.GetMouseButton(0)) return;
        if (_modelTrans != null) Turn(_modelTrans, Input.GetAxis("Mouse X"), Input.GetAxis("Mouse Y"));
        if (mCamera != null && Physics.Raycast(mCamera.ScreenPointToRay(Input.MousePosition), out var hit))
            SlimeSimulationManager.Instance.HandleInput(hit);
    }

    private void PaintStep()
    {
        var chosen = mat;
        if (!Input.GetMouseButtonDown(0) || chosen == null || mCamera == null) return;
        if (!Physics.Raycast(mCamera.ScreenPointToRay(Input.MousePosition), out var hit)) return;
        var manager = PaintModelManager.Instance;
        var part = manager.GetSubMeshIndex(hit);
        var copy = new Material(chosen);
        SubMeshUVTool.ReplaceShaderMeshRect(asset, hit.SceneObject.Name, part, copy);
        manager.PaintModelByRaycast(hit, copy);
    }

    /// <summary>
    /// Turns about the model's own up axis by the horizontal movement, then tilts about the world's right axis by
    /// the vertical one, keeping the model's up within 90° of the world's up.
    /// </summary>
    public static void Turn(Transform model, float dx, float dy)
    {
        model.LocalRotation = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitY, Radians(dx * -TurnDegreesPerUnit)), model.LocalRotation);
        var tilt = dy * TurnDegreesPerUnit;
        var angle = TiltOf(model);
        if (MathF.Abs(angle) >= MaxTilt + 0.1f) return;
        tilt = Math.Clamp(angle + tilt, -MaxTilt, MaxTilt) - angle;
        if (tilt == 0) return;
        model.Rotation = Quaternion.Concatenate(model.Rotation, Quaternion.CreateFromAxisAngle(Vector3.UnitX, Radians(tilt)));
    }

    /// <summary>The angle between the world's up and the model's, signed by the x of their cross product (degrees).</summary>
    public static float TiltOf(Transform model)
    {
        var up = Vector3.Normalize(model.Up);
        var angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.UnitY, up), -1f, 1f)) * 180f / MathF.PI;
        return Vector3.Cross(Vector3.UnitY, up).X < 0 ? -angle : angle;
    }

    private static float Radians(float degrees) => degrees * MathF.PI / 180f;
}
