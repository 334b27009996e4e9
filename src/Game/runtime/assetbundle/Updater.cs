using Tintaloo.Engine;

namespace Tintaloo.Runtime.AssetBundles;

/// <summary>The library's frame clock: a frame is busy once it has used more than 16 ms of real time.</summary>
public sealed class Updater
{
    public const float FrameBudgetSeconds = 0.016f;

    public float RealTimeAtFrameStartSinceStartup;

    public bool Busy => Time.RealtimeSinceStartup - RealTimeAtFrameStartSinceStartup > FrameBudgetSeconds;

    /// <summary>Runs at the manager's per-frame update, before waiting tasks resume.</summary>
    public void Update()
    {
        RealTimeAtFrameStartSinceStartup = (float)Time.RealtimeSinceStartup;
        BaseDownloader.UpdateAll();
    }
}
