using System.Collections;
using Tintaloo.Engine;
using Tintaloo.Runtime.Base.Commands;
using Tintaloo.Runtime.Base.Settings;
using Tintaloo.Runtime.Bridge;

namespace Tintaloo.App;

/// <summary>
/// The component of the first scene that starts the game: it checks that something can draw, clears the download
/// cache once per app version, makes sure the native-library object exists, creates the game's launch object and
/// applies the settings' log switch.
/// </summary>
public sealed class EngineGameLauncher : Component
{
    public const string ClearCacheKeyPrefix = "ClearCache_";
    public const string NoRendererError = "ERROR:  Not render pipeline set !!!!";

    /// <summary>Raised when the download cache is cleared (once per app version).</summary>
    public event Action? downloadCacheCleared;

    protected override void Awake()
    {
        // The desktop renderer is the host's graphics device; without one nothing of the game can be drawn.
        if (Graphics.CurrentDevice == null)
        {
            Log.Error(NoRendererError);
            return;
        }
        Log.Info("====================  " + ZVNative.Instance.GetDeviceUID());
    }

    protected override void Start() => StartTask(StartStep());

    private IEnumerator StartStep()
    {
        var key = ClearCacheKeyPrefix + ZVNative.Instance.GetThisAppVerName();
        if (StoredSettings.GetInt(key, 0) == 0)
        {
            ClearDownloadCache();
            StoredSettings.SetInt(key, 1);
        }

        if (!KPApplication.AppInstance.Exists())
        {
            var engine = Resources.Load<Template>(GameLaunch.LibraryEngineTemplate)?.Instantiate();
            if (engine == null) Log.Error($"EngineGameLauncher: no '{GameLaunch.LibraryEngineTemplate}' template");
            else engine.Name = KPApplication.ObjectName;
        }

        var launch = Resources.Load<Template>(GameLaunch.TemplatePath)?.Instantiate();
        if (launch == null) Log.Error($"EngineGameLauncher: no '{GameLaunch.TemplatePath}' template; the game cannot start");

        var settings = SettingReader.ScriptableObject;
        var logOn = settings?.IsLogEnabled == true;
        Log.Error(logOn ? "SettingAsset中日志已开启，上线包请关闭！！" : "SettingAsset中日志已关闭，需要调试请打开！！");
        Log.Enabled = logOn;

        if (settings != null && (settings.CommandPostions == null || settings.CommandPostions.Length == 0))
            settings.CommandPostions = (CommandPosEnum[])DeveloperSwitches.BuiltInLogSequence.Clone();
        // The hidden log and console-server commands exist in developer builds only; a player build has none.
        if (settings != null) DeveloperTools.RegisterLauncherCommands(settings);
        yield return null;
    }

    /// <summary>
    /// What the engine keeps of downloads between runs are the bundle downloaders' finished transfers; a new app
    /// version starts without them.
    /// </summary>
    private void ClearDownloadCache()
    {
        Tintaloo.Runtime.AssetBundles.BaseDownloader.Cache.Clear();
        Log.Info("EngineGameLauncher: download cache cleared for version " + ZVNative.Instance.GetThisAppVerName());
        downloadCacheCleared?.Invoke();
    }
}
