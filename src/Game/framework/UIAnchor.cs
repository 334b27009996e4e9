using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.Framework;

/// <summary>Pins a UI element's anchor to one of nine points of its parent (both anchor corners on that point).</summary>
public sealed class UIAnchor : Component
{
    public enum Side
    {
        BottomLeft = 0,
        Left = 1,
        TopLeft = 2,
        Top = 3,
        TopRight = 4,
        Right = 5,
        BottomRight = 6,
        Bottom = 7,
        Center = 8,
    }

    public Side m_Side = Side.Center;
    private RectTransform? m_RectTran;

    public Side side
    {
        get => m_Side;
        set => SetSide(value);
    }

    protected override void Awake()
    {
        m_RectTran = Transform as RectTransform;
        SetSide(m_Side);
    }

    /// <summary>Stores the side and moves both anchors to its point; a value outside the nine changes only the stored side.</summary>
    public void SetSide(Side value)
    {
        m_Side = value;
        m_RectTran ??= Transform as RectTransform;
        if (m_RectTran == null || !TryGetPoint(value, out var point)) return;
        m_RectTran.AnchorMin = point;
        m_RectTran.AnchorMax = point;
    }

    /// <summary>The anchor point of a side (0 is left or bottom, 1 is right or top).</summary>
    internal static bool TryGetPoint(Side value, out Vector2 point)
    {
        point = value switch
        {
            Side.BottomLeft => new Vector2(0f, 0f),
            Side.Left => new Vector2(0f, 0.5f),
            Side.TopLeft => new Vector2(0f, 1f),
            Side.Top => new Vector2(0.5f, 1f),
            Side.TopRight => new Vector2(1f, 1f),
            Side.Right => new Vector2(1f, 0.5f),
            Side.BottomRight => new Vector2(1f, 0f),
            Side.Bottom => new Vector2(0.5f, 0f),
            Side.Center => new Vector2(0.5f, 0.5f),
            _ => new Vector2(float.NaN),
        };
        return !float.IsNaN(point.X);
    }
}
