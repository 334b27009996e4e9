using System.Numerics;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Platform;
using Tintaloo.Tests;

namespace Tintaloo.Game.Tests.PlayThrough;

/// <summary>
/// What the play-through script needs of a running game: frames, the clock, a finger (or the mouse) and the log.
/// One driver runs the game headless on a stepped clock, another in the real window with its input sent through X;
/// the script is the same for both. Screen points are in pixels from the bottom left, as the UI reports them.
/// </summary>
internal abstract class PlayDriver : IDisposable
{
    public readonly LogCapture Log = new();

    public abstract GameHost Host { get; }

    /// <summary>Starts the game as its executable does.</summary>
    public abstract void Launch();

    /// <summary>Runs one frame.</summary>
    public abstract void Step();

    /// <summary>The pointer moved to a screen point (no button change).</summary>
    protected abstract void PointerTo(Vector2 screen);

    /// <summary>The primary button (the finger) pressed at a screen point.</summary>
    protected abstract void PointerDown(Vector2 screen);

    /// <summary>The primary button released where the pointer is.</summary>
    protected abstract void PointerUp();

    /// <summary>Time passing while the player only looks on.</summary>
    public abstract void Wait(float seconds);

    /// <summary>A moment of a row worth keeping a picture of (the window run saves a screenshot by that name).</summary>
    public virtual void Moment(string name) { }

    public static DesktopPlatform Platform => DesktopPlatform.Current;

    /// <summary>Frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void RunSeconds(float seconds)
    {
        var end = Time.ElapsedSeconds + seconds;
        do Step();
        while (Time.ElapsedSeconds < end - 1e-4);
    }

    /// <summary>Frames until the condition holds; false when it still does not after <paramref name="seconds"/> of game time.</summary>
    public bool RunUntil(Func<bool> condition, float seconds = 30f)
    {
        var end = Time.ElapsedSeconds + seconds;
        while (!condition())
        {
            if (Time.ElapsedSeconds >= end) return false;
            Step();
        }
        return true;
    }

    /// <summary>Until the page is on, its curtain gone and input free.</summary>
    public bool RunUntilOn(PageNumber page, float seconds = 60f) =>
        RunUntil(() => DataPage.instance.currentPage == page && DataPage.instance.GetPageReady(page)
            && !ControlManager.isLocked && SceneObject.Find("LoadingCurtain") == null, seconds);

    /// <summary>A press and a release at a screen point, a frame each, as a finger or the mouse gives them.</summary>
    public void TapAt(Vector2 screen)
    {
        PointerTo(screen);
        Step();
        PointerDown(screen);
        Step();
        PointerUp();
        Step();
    }

    /// <summary>A press, a move in steps of a frame, <paramref name="still"/> frames held at the end, and a release.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 8, int still = 0)
    {
        PointerTo(from);
        Step();
        PointerDown(from);
        Step();
        for (var i = 1; i <= steps; i++)
        {
            PointerTo(Vector2.Lerp(from, to, i / (float)steps));
            Step();
        }
        for (var i = 0; i < still; i++) Step();
        PointerUp();
        Step();
    }

    /// <summary>A press held still for a while, then released (a squeeze).</summary>
    public void Hold(Vector2 at, float seconds)
    {
        PointerTo(at);
        Step();
        PointerDown(at);
        RunSeconds(seconds);
        PointerUp();
        Step();
    }

    /// <summary>A tap in the middle of a UI object as it is drawn.</summary>
    public void Tap(Transform target) => TapAt(ScreenCentre(target));

    public static Vector2 ScreenCentre(Transform target)
    {
        if (target is not RectTransform rect) return new Vector2(target.Position.X, target.Position.Y);
        var corners = new Vector2[4];
        RectTransformUtility.GetScreenCorners(rect, corners);
        return (corners[0] + corners[2]) / 2;
    }

    public static SceneObject? Shown(string name) => SceneObject.Find(name) is { ActiveInHierarchy: true } o ? o : null;

    /// <summary>Whether an effect made from the template at the path is in the scene and on.</summary>
    public static bool EffectShown(string templatePath)
    {
        var name = Path.GetFileNameWithoutExtension(templatePath);
        return SceneObject.FindObjectsOfType<ParticleSystem>().Any(p => p.SceneObject.Name.StartsWith(name, StringComparison.Ordinal));
    }

    /// <summary>Whether the game asked for the sound of the key in this session.</summary>
    public bool SoundAskedFor(string key)
    {
        lock (Log.Messages) return Log.Messages.Any(m => m.Text.Contains("Want to play [Key: " + key + " ", StringComparison.Ordinal));
    }

    public static int Count(string guideEvent) => DataGuide.instance.GetEventCount(guideEvent);

    public virtual void Dispose() => Log.Dispose();
}
