using Tintaloo.Engine;

namespace Tintaloo.CommonUI.MoreGames;

/// <summary>What a video player tells its listeners: the player, the kind of event and an error code (0: none).</summary>
public enum VideoEventType { Started, Finished, Error }

/// <summary>
/// The video player of the promotion interstitials: plays a file given relative to the writable folder, reports the
/// clip's length in milliseconds and raises events with an error code. The engine has no video decoder, so this
/// player answers every clip with <see cref="NoDecoderError"/> at the next frame; the panel then takes its failure
/// path and shows the end card.
/// </summary>
public class InterstitialVideoPlayer : Component
{
    public const int NoDecoderError = 1;

    /// <summary>The file to play, relative to the writable folder (a template may give one).</summary>
    public string path = "";
    public bool mute;

    public event Action<InterstitialVideoPlayer, VideoEventType, int>? OnEvent;

    private bool mPending;

    /// <summary>The clip's length in milliseconds; 0 while it is not known.</summary>
    public virtual double durationMilliseconds => 0;

    public virtual void Play(string relativePath)
    {
        path = relativePath;
        mPending = true;
    }

    protected override void Update()
    {
        if (!mPending) return;
        mPending = false;
        Log.Warning("No video decoder for '" + path + "'.");
        Raise(VideoEventType.Error, NoDecoderError);
    }

    protected void Raise(VideoEventType type, int errorCode) => OnEvent?.Invoke(this, type, errorCode);
}
