using System.Numerics;
using Tintaloo.App;
using Tintaloo.Engine;
using Tintaloo.Runtime.AssetBundles;
using Tintaloo.Runtime.Base.Settings;

namespace Tintaloo.Game.Tests.PlayThrough;

/// <summary>
/// One run of the whole game over the packaged content, headless on a stepped clock: the real launch scene, the
/// pages it opens and the player's taps through the input device. The writable folder (stored settings, saved
/// pictures) outlives the run when asked, so a second session can start on what the first one stored.
/// </summary>
internal sealed class PlaySession : PlayDriver
{
    /// <summary>The clock's step: fast enough for a whole game in seconds, fine enough for every tween and wait.</summary>
    public const float Frame = 1f / 30f;

    private readonly HeadlessHost _host;
    public readonly HeadlessInputDevice Input;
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
        _host = new HeadlessHost(options);
        Input = HeadlessInputDevice.Of(_host);
        ((HeadlessGraphicsDevice)Graphics.Device).SetScreenSize(540, 960);
        SettingReader.ScriptableObject!.IsLogEnabled = true;
        Platform.Settings.Channel = "GOOGLE_PLAY";
        Platform.Behaviour.RewardedVideoSeconds = 0.3f;
    }

    public override GameHost Host => _host;

    /// <summary>The launch scene, as the desktop game starts it.</summary>
    public override void Launch()
    {
        LaunchScene.Register(_host);
        _host.Scenes.LoadScene(LaunchScene.Name);
        // The launch copies and preloads its packaged bundles on workers: give it real time, not only frames, until
        // the first page is entered; the script's own waits in game time go on from there.
        _host.StepUntil(() => global::Tintaloo.Data.DataPage.instance.currentPage != global::Tintaloo.Data.PageNumber.None, 120, Frame);
    }

    public override void Step() => _host.Step(Frame);

    /// <summary>Long frames, so a wait of minutes stays quick.</summary>
    public override void Wait(float seconds)
    {
        var end = Time.ElapsedSeconds + seconds;
        while (Time.ElapsedSeconds < end) _host.Step(0.5f);
    }

    protected override void PointerTo(Vector2 screen) => Input.MoveTo(screen);

    protected override void PointerDown(Vector2 screen) => Input.Press(screen);

    protected override void PointerUp() => Input.Release();

    public override void Dispose()
    {
        base.Dispose();
        _host.Dispose();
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
