using System.Numerics;
using Tintaloo.App;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Platform;
using Tintaloo.Runtime.AssetBundles;
using Tintaloo.Runtime.Base.Settings;

namespace Tintaloo.Game.Tests.PlayThrough;

/// <summary>
/// One run of the whole game over the packaged content, headless on a stepped clock: the real launch scene, the
/// pages it opens and the player's taps through the input device. The writable folder (stored settings, saved
/// pictures) outlives the run when asked, so a second session can start on what the first one stored.
/// </summary>
internal sealed class PlaySession : IDisposable
{
    /// <summary>The clock's step: fast enough for a whole game in seconds, fine enough for every tween and wait.</summary>
    public const float Frame = 1f / 30f;

    public readonly HeadlessHost Host;
    public readonly HeadlessInputDevice Input;
    public readonly LogCapture Log = new();
    public readonly string WritableFolder;
    private readonly bool _logWasEnabled = Engine.Log.Enabled;

    /// <summary>A session on a fresh writable folder, or on the one a previous session left.</summary>
    public PlaySession(string? writableFolder = null)
    {
        var fresh = HeadlessHost.TempOptions(Path.Combine(AppContext.BaseDirectory, "packaged"));
        var options = new HostOptions
        {
            WritableFolder = writableFolder ?? fresh.WritableFolder,
            PackagedFolder = fresh.PackagedFolder,
            SystemLanguage = fresh.SystemLanguage,
            DeviceId = fresh.DeviceId,
            DeleteWritableFolderOnDispose = false,
        };
        WritableFolder = options.WritableFolder!;
        ResourcesManifest.Instance = new ResourcesManifest();
        Host = new HeadlessHost(options);
        Input = HeadlessInputDevice.Of(Host);
        ((HeadlessGraphicsDevice)Graphics.Device).SetScreenSize(540, 960);
        SettingReader.ScriptableObject!.IsLogEnabled = true;
        Platform.Settings.Channel = "GOOGLE_PLAY";
        Platform.Behaviour.RewardedVideoSeconds = 0.3f;
    }

    public static DesktopPlatform Platform => DesktopPlatform.Current;

    /// <summary>The launch scene, as the desktop game starts it.</summary>
    public void Launch()
    {
        LaunchScene.Register(Host);
        Host.Scenes.LoadScene(LaunchScene.Name);
    }

    public void RunSeconds(float seconds) => Host.RunFrames(Math.Max(1, (int)MathF.Round(seconds / Frame)), Frame);

    /// <summary>Time passing while the player looks on: long frames, so a wait of minutes stays quick.</summary>
    public void Wait(float seconds) => Host.RunFrames(Math.Max(1, (int)MathF.Ceiling(seconds / 0.5f)), 0.5f);

    public bool RunUntil(Func<bool> condition, float seconds = 30f) =>
        Host.RunUntil(condition, Math.Max(1, (int)(seconds / Frame)), Frame);

    /// <summary>Until the page is on, its curtain gone and input free.</summary>
    public bool RunUntilOn(PageNumber page, float seconds = 60f) =>
        RunUntil(() => DataPage.instance.currentPage == page && DataPage.instance.GetPageReady(page)
            && !ControlManager.isLocked && SceneObject.Find("LoadingCurtain") == null, seconds);

    /// <summary>A press and a release at a screen point, a frame each, as a finger or the mouse gives them.</summary>
    public void TapAt(Vector2 screen)
    {
        Input.MoveTo(screen);
        Host.Step(Frame);
        Input.Press(screen);
        Host.Step(Frame);
        Input.Release();
        Host.Step(Frame);
    }

    /// <summary>A press, a move in steps of a frame, <paramref name="still"/> frames held at the end, and a release.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 8, int still = 0)
    {
        Input.MoveTo(from);
        Host.Step(Frame);
        Input.Press(from);
        Host.Step(Frame);
        for (var i = 1; i <= steps; i++)
        {
            Input.MoveTo(Vector2.Lerp(from, to, i / (float)steps));
            Host.Step(Frame);
        }
        for (var i = 0; i < still; i++) Host.Step(Frame);
        Input.Release();
        Host.Step(Frame);
    }

    /// <summary>A press held still for a while, then released (a squeeze).</summary>
    public void Hold(Vector2 at, float seconds)
    {
        Input.MoveTo(at);
        Host.Step(Frame);
        Input.Press(at);
        RunSeconds(seconds);
        Input.Release();
        Host.Step(Frame);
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
    public bool SoundAskedFor(string key) =>
        Log.Messages.Any(m => m.Text.Contains("Want to play [Key: " + key + " ", StringComparison.Ordinal));

    public static int Count(string guideEvent) => DataGuide.instance.GetEventCount(guideEvent);

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
        Engine.Log.Enabled = _logWasEnabled;
        ResourcesManifest.Instance = new ResourcesManifest();
    }

    /// <summary>Deletes a writable folder a session left behind.</summary>
    public static void DeleteFolder(string folder)
    {
        try { if (Directory.Exists(folder)) Directory.Delete(folder, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
