using Tintaloo.Engine;

namespace Tintaloo.Runtime.Bridge;

/// <summary>Receives the capture once the watermark has been drawn over it.</summary>
public delegate void EventAppendWatermarkOver(Texture2D texture);

/// <summary>A watermark waiting to be composed over the last capture.</summary>
public sealed class AppendWatermarkInfo
{
    public bool NeedAppendWatermark;
    public float WaitTime = 1f;
    public SceneObject? CurWatermarkTemp;
    /// <summary>The main camera's depth, put back once the watermark is drawn.</summary>
    public float UICameraDepth;
    public EventAppendWatermarkOver? OnAppendWatermarkOver;

    /// <summary>The camera whose depth was changed, so the same one gets it back.</summary>
    internal Camera? DepthCamera;
}
