using Tintaloo.Engine;

namespace Tintaloo.Runtime.DynamicImage;

/// <summary>How a picture was trimmed: its untrimmed size and the part kept.</summary>
public sealed class TrimInfo
{
    public int originWidth;
    public int originHeight;
    public Rect trimRect;
}

/// <summary>How a picture was resized when it was prepared.</summary>
public sealed class ResizeInfo
{
    public int originWidth;
    public int originHeight;
    public Rect resizedRect;
}
