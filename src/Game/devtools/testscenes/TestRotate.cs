/*
 * Turns slider movement into rotation steps: each handler applies only the difference from the
 * angle it last stored, so the starting pose and the other slider's turns are kept.
 */
using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.DevTools.TestScenes;

/// <summary>Turns an object with two sliders: each slider's 0 to 1 is −180° to 180° about the world's y (horizontal) or x (vertical).</summary>
public sealed class TestRotate : Component
{
    public Transform? trans;
    public Slider? sliderH;
    public Slider? sliderV;
    public float rotateH;
    public float rotateV;

    public static float AngleOf(float value) => value * 360f - 180f;

    protected override void Awake()
    {
        sliderH?.OnValueChanged.AddListener(OnHorizontal);
        sliderV?.OnValueChanged.AddListener(OnVertical);
        // Records the starting angles without turning the object.
        rotateH = AngleOf(sliderH?.Value ?? 0);
        rotateV = AngleOf(sliderV?.Value ?? 0);
    }

    public void OnHorizontal(float value)
    {
        var angle = AngleOf(value);
        // Moving from 0.5 to 0.75 turns by 90 - 0 = 90°.
        TurnInWorld(Vector3.UnitY, angle - rotateH);
        rotateH = angle;
    }

    public void OnVertical(float value)
    {
        var angle = AngleOf(value);
        TurnInWorld(Vector3.UnitX, angle - rotateV);
        rotateV = angle;
    }

    private void TurnInWorld(Vector3 axis, float degrees)
    {
        if (trans == null) return;
        // Concatenate applies its first argument first, so the step is about a world axis.
        trans.Rotation = Quaternion.Concatenate(trans.Rotation, Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f));
    }
}
