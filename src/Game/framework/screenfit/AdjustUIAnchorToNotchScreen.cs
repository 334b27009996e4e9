using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.Framework;

/// <summary>
/// On a screen longer than <see cref="maxSafeAreaRatio"/> times its short side (a notched phone), moves an element
/// pinned to an edge inwards by the part of the long side beyond that ratio, halved: elements at the top down and
/// at the bottom up in portrait, elements at the right left and at the left right in landscape. The inset is in
/// screen pixels and is added to the anchored position as it is.
/// </summary>
public sealed class AdjustUIAnchorToNotchScreen : Component
{
    /// <summary>Kept with the component as authored; the inset does not read it.</summary>
    public Vector2 referenceResolution = new(1920, 1080);
    public float maxSafeAreaRatio = 2f;
    public RectTransform? m_RectTran;
    public UIAnchor? m_Anchor;

    protected override void Awake() => Fit();

    public void Fit()
    {
        m_RectTran ??= Transform as RectTransform;
        m_Anchor ??= GetComponent<UIAnchor>();
        if (m_RectTran == null || m_Anchor == null) return;
        m_RectTran.AnchoredPosition += MoveFor(Screen.Width, Screen.Height, m_Anchor.m_Side, maxSafeAreaRatio);
    }

    /// <summary>How far an element pinned to <paramref name="side"/> moves on a screen of that many pixels.</summary>
    public static Vector2 MoveFor(float screenWidth, float screenHeight, UIAnchor.Side side, float maxSafeAreaRatio)
    {
        var longer = Math.Max(screenWidth, screenHeight);
        var shorter = Math.Min(screenWidth, screenHeight);
        var aspect = longer / shorter;
        if (aspect <= maxSafeAreaRatio) return Vector2.Zero;
        var inset = (1f - maxSafeAreaRatio / aspect) * longer * 0.5f;
        if (screenWidth < screenHeight)
        {
            return side switch
            {
                UIAnchor.Side.TopLeft or UIAnchor.Side.Top or UIAnchor.Side.TopRight => new Vector2(0, -inset),
                UIAnchor.Side.BottomLeft or UIAnchor.Side.Bottom or UIAnchor.Side.BottomRight => new Vector2(0, inset),
                _ => Vector2.Zero,
            };
        }
        return side switch
        {
            UIAnchor.Side.TopRight or UIAnchor.Side.Right or UIAnchor.Side.BottomRight => new Vector2(-inset, 0),
            UIAnchor.Side.BottomLeft or UIAnchor.Side.Left or UIAnchor.Side.TopLeft => new Vector2(inset, 0),
            _ => Vector2.Zero,
        };
    }
}
