using System.Numerics;

namespace Tintaloo.CommonUI.Panels;

/// <summary>Where one object of the next-day bonus panel sits and how big it is, for one kind of build.</summary>
[Serializable]
public sealed class FitH5Data
{
    public Vector2 AnchorPos;
    public float LocalScaleMultiple = 1f;
}
