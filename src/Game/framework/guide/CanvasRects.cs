using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.Framework;

/// <summary>Rectangles measured in a canvas's own space, from four corners kept in arrays made once per owner.</summary>
internal sealed class CanvasCorners
{
    private readonly Vector3[] _world = new Vector3[4];
    private readonly Vector3[] _local = new Vector3[4];

    /// <summary>
    /// The rectangle of <paramref name="t"/> in the local space of <paramref name="c"/>: from the bottom-left corner,
    /// as wide and high as the top-right corner lies from it (negative when the rectangle is mirrored).
    /// </summary>
    public Rect Measure(RectTransform t, Canvas c)
    {
        t.GetWorldCorners(_world);
        for (var i = 0; i < 4; i++) _local[i] = c.Transform.InverseTransformPoint(_world[i]);
        return new Rect(_local[0].X, _local[0].Y, _local[2].X - _local[0].X, _local[2].Y - _local[0].Y);
    }
}
