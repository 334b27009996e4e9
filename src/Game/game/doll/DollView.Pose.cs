using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.Game.Doll;

public sealed partial class DollView
{
    private Vector3 _savedPosition;
    private Vector3 _savedScale = Vector3.One;
    private Quaternion _savedRotation = Quaternion.Identity;
    private float _scaleRatio = 1f;

    /// <summary>The tilt already this far from upright takes no tilt at all.</summary>
    public const float TiltRefused = 90.1f;

    /// <summary>The tilt never goes past this.</summary>
    public const float TiltLimit = 90f;

    public float scaleRatio => _scaleRatio;

    public void SaveTransform()
    {
        if (_modelTrans == null) return;
        _savedPosition = _modelTrans.LocalPosition;
        _savedScale = _modelTrans.LocalScale;
        _savedRotation = _modelTrans.LocalRotation;
    }

    public void ResetTransform()
    {
        if (_modelTrans == null) return;
        _modelTrans.LocalPosition = _savedPosition;
        _modelTrans.LocalScale = _savedScale;
        _modelTrans.LocalRotation = _savedRotation;
        _scaleRatio = 1f;
    }

    /// <summary>Eases back to the saved pose (the rotation the shortest way), then runs the callback.</summary>
    public void ResetTransformWithAnimation(float duration, Action? callback)
    {
        if (_modelTrans == null)
        {
            callback?.Invoke();
            return;
        }
        var t = _modelTrans;
        Tween.LocalMove(t, _savedPosition, duration);
        Tween.Scale(t, _savedScale, duration);
        Tween.LocalRotate(t, MathUtil.ToEuler(_savedRotation), duration).OnComplete(() =>
        {
            _scaleRatio = 1f;
            callback?.Invoke();
        });
    }

    /// <summary>One full turn about the model's own up axis over the duration.</summary>
    public void RoundLocalY(float duration, Action? callback)
    {
        var previous = 0f;
        var value = 0f;
        Tween.Float(0f, 1f, duration, v => value = v).OnUpdate(() =>
        {
            RotateLocalY((value - previous) * 360f);
            previous = value;
        }).OnComplete(() => callback?.Invoke());
    }

    public void RotateLocalY(float delta) => _modelTrans?.Rotate(new Vector3(0, delta, 0));

    /// <summary>Tilts about the world's X axis, never past 90 degrees from upright; a pose at 90.1 or more is left alone.</summary>
    public void RotateWorldX(float delta)
    {
        if (_modelTrans == null) return;
        var angle = TiltAngle(_modelTrans.Up);
        if (MathF.Abs(angle) >= TiltRefused) return;
        if (MathF.Abs(angle + delta) > TiltLimit) delta = MathF.Sign(angle + delta) * TiltLimit - angle;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, delta * MathF.PI / 180f);
        _modelTrans.Rotation = Quaternion.Normalize(Quaternion.Concatenate(_modelTrans.Rotation, turn));
    }

    /// <summary>The angle in degrees between the world's up and the model's, signed by the x of their cross product (0 counts as positive).</summary>
    public static float TiltAngle(Vector3 modelUp)
    {
        var up = Vector3.Normalize(modelUp);
        var cos = Math.Clamp(Vector3.Dot(Vector3.UnitY, up), -1f, 1f);
        var angle = MathF.Acos(cos) * 180f / MathF.PI;
        return Vector3.Cross(Vector3.UnitY, up).X < 0 ? -angle : angle;
    }

    /// <summary>
    /// Moves the model by the delta in x and y, kept inside the view area's world corners whatever order they come in.
    /// </summary>
    public void Move(Vector2 delta)
    {
        if (_modelTrans == null) return;
        var p = _modelTrans.Position + new Vector3(delta, 0);
        if (_viewAreaTrans is RectTransform area)
        {
            var corners = new Vector3[4];
            area.GetWorldCorners(corners);
            var min = Vector3.Min(Vector3.Min(corners[0], corners[1]), Vector3.Min(corners[2], corners[3]));
            var max = Vector3.Max(Vector3.Max(corners[0], corners[1]), Vector3.Max(corners[2], corners[3]));
            p.X = Math.Clamp(p.X, min.X, max.X);
            p.Y = Math.Clamp(p.Y, min.Y, max.Y);
        }
        _modelTrans.Position = p with { Z = _modelTrans.Position.Z };
    }

    /// <summary>Zoom factor = clamp((delta + 1) x factor) within the limits; the model's scale is the saved one times it.</summary>
    public void Scale(float delta)
    {
        if (_modelTrans == null) return;
        _scaleRatio = Math.Clamp((delta + 1f) * _scaleRatio, minScaleRatio, maxScaleRatio);
        _modelTrans.LocalScale = _savedScale * _scaleRatio;
    }

    /// <summary>Zooms so that the world point stays over the same point of the model.</summary>
    public void FixedPointScale(Vector3 worldPosition, float delta)
    {
        if (_modelTrans == null) return;
        var local = _modelTrans.InverseTransformPoint(worldPosition);
        Scale(delta);
        var mapped = _modelTrans.TransformPoint(local);
        var offset = mapped - worldPosition;
        Move(new Vector2(-offset.X, -offset.Y));
    }
}
