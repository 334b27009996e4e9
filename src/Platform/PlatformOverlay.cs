namespace Tintaloo.Platform;

public enum OverlayKind
{
    RewardedVideo,
    Interstitial,
    YesNo,
    MessageBox,
    QuitConfirmation,
}

/// <summary>
/// Something the platform side shows over the game: a video, an interstitial or a dialog. One shows at a time;
/// it starts when it reaches the front of the platform's queue and ends by <see cref="Close"/>.
/// </summary>
public abstract class PlatformOverlay
{
    internal DesktopPlatform Owner = null!;

    public abstract OverlayKind Kind { get; }
    public string Title { get; protected init; } = "";
    public string Message { get; protected init; } = "";
    public bool IsShowing { get; private set; }
    public bool IsClosed { get; private set; }

    internal void Begin()
    {
        IsShowing = true;
        OnBegin();
    }

    internal virtual void Tick(float unscaledSeconds) { }

    protected virtual void OnBegin() { }
    protected virtual void OnClose() { }

    /// <summary>Ends the overlay (its close or OK button).</summary>
    public void Close()
    {
        if (IsClosed) return;
        IsClosed = true;
        IsShowing = false;
        OnClose();
    }

    /// <summary>Splits "title|message"; a text without "|" is all message.</summary>
    protected static (string Title, string Message) SplitTitle(string text)
    {
        var bar = text.IndexOf('|');
        return bar < 0 ? ("", text) : (text[..bar], text[(bar + 1)..]);
    }
}

/// <summary>A short stand-in video: start (54), reward when it has played to the end (53), close (55).</summary>
public sealed class RewardedVideoOverlay : PlatformOverlay
{
    public RewardedVideoOverlay(string key, float seconds, VideoEnding ending, string title = "Video")
    {
        Key = key;
        Duration = Math.Max(0.1f, seconds);
        Ending = ending;
        Title = title;
    }

    public override OverlayKind Kind => OverlayKind.RewardedVideo;
    public string Key { get; }
    public float Duration { get; }
    public VideoEnding Ending { get; }
    public float Elapsed { get; private set; }
    public bool Rewarded { get; private set; }
    public float Remaining => Math.Max(0, Duration - Elapsed);

    protected override void OnBegin() => Owner.SendCallback(0, Key, PlatformActions.RewardedVideoStart);

    internal override void Tick(float unscaledSeconds)
    {
        if (IsClosed) return;
        Elapsed += unscaledSeconds;
        if (Ending == VideoEnding.CloseEarly && Elapsed >= Duration / 2)
        {
            Close();
            return;
        }
        if (Elapsed < Duration) return;
        Rewarded = true;
        Owner.SendCallback(0, Key, PlatformActions.RewardedVideoReward);
        Close();
    }

    protected override void OnClose() => Owner.SendCallback(0, Key, PlatformActions.RewardedVideoClose);
}

/// <summary>A short stand-in interstitial: start (119), close (120).</summary>
public sealed class InterstitialOverlay : PlatformOverlay
{
    public InterstitialOverlay(string location, float seconds, string title = "Advertisement")
    {
        Location = location;
        Duration = Math.Max(0.1f, seconds);
        Title = title;
    }

    public override OverlayKind Kind => OverlayKind.Interstitial;
    public string Location { get; }
    public float Duration { get; }
    public float Elapsed { get; private set; }
    public float Remaining => Math.Max(0, Duration - Elapsed);

    protected override void OnBegin() => Owner.SendCallback(0, "", PlatformActions.InterstitialStart);

    internal override void Tick(float unscaledSeconds)
    {
        if (IsClosed) return;
        Elapsed += unscaledSeconds;
        if (Elapsed >= Duration) Close();
    }

    protected override void OnClose() => Owner.SendCallback(0, "", PlatformActions.InterstitialClose);
}

/// <summary>A dialog with two answers: yes/no for the game (its reply carries the caller's tag), or the quit confirmation.</summary>
public sealed class YesNoDialog : PlatformOverlay
{
    private readonly OverlayKind _kind;

    private YesNoDialog(OverlayKind kind, int tag, string title, string message)
    {
        _kind = kind;
        Tag = tag;
        Title = title;
        Message = message;
    }

    public static YesNoDialog Question(int tag, string titleAndMessage)
    {
        var (title, message) = SplitTitle(titleAndMessage);
        return new YesNoDialog(OverlayKind.YesNo, tag, title, message);
    }

    public static YesNoDialog QuitConfirmation(PlatformTexts texts) => new(OverlayKind.QuitConfirmation, 0, texts.QuitTitle, texts.QuitMessage);

    public override OverlayKind Kind => _kind;
    public int Tag { get; }
    public bool? Answer { get; private set; }

    protected override void OnBegin()
    {
        if (Owner.Behaviour.DialogAnswer is { } auto) Choose(auto);
    }

    /// <summary>The player's answer; the dialog closes.</summary>
    public void Choose(bool yes)
    {
        if (IsClosed) return;
        Answer = yes;
        if (_kind == OverlayKind.YesNo) Owner.SendCallback(Tag, yes ? "Y" : "N", PlatformActions.YesNoDialog);
        else if (yes) Owner.SendCallback(0, "", PlatformActions.QuitConfirmation);
        Close();
    }
}

/// <summary>A message with an OK button; nothing is sent back.</summary>
public sealed class MessageBoxDialog : PlatformOverlay
{
    public MessageBoxDialog(string text)
    {
        (Title, Message) = SplitTitle(text);
    }

    public override OverlayKind Kind => OverlayKind.MessageBox;

    protected override void OnBegin()
    {
        if (Owner.Behaviour.DialogAnswer != null) Close();
    }
}
