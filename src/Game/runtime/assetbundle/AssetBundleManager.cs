using System.Collections;
using Tintaloo.Engine;
using Tintaloo.Runtime.Base;

namespace Tintaloo.Runtime.AssetBundles;

/// <summary>
/// The one way to the app's asset bundles. When it starts it clears the local tree once per version (when the
/// settings ask), loads the manifest, copies every bundle afresh from the packaged folder within the frame
/// budget, and then is ready unless an error code was latched.
/// </summary>
public sealed partial class AssetBundleManager : MonoSingleton<AssetBundleManager>
{
    public bool isReady;
    private ResourcesManifest? _manifest;
    private Updater? _updater;

    public ResourcesManifest ResourcesManifest
    {
        get => _manifest ??= CopyOf(ResourcesManifest.Instance);
        set => _manifest = value;
    }

    public Updater Updater => _updater ??= new Updater();

    /// <summary>The bundles this manager has opened, each once.</summary>
    public LoadedBundles Bundles { get; } = new();

    public string ResRoot => Utils.LOCAL_RES_PATH + "/" + Utils.GameFolder + "/";

    public bool WaitForLaunch() => isReady;

    /// <summary>True once the launch task has ended (ready or not).</summary>
    public bool LaunchFinished { get; private set; }

    /// <summary>True once the packaged manifest has been read and indexed (never for a damaged or missing one).</summary>
    public bool ManifestLoaded { get; private set; }

    protected override void Init() => AssetBundleDownloadHelper.Install();

    protected override void Start() => StartTask(Launch());

    protected override void Update() => Updater.Update();

    private IEnumerator Launch()
    {
        Utils.ClearObsoleteCache();
        yield return LoadManifest();
        yield return CopyAllInitialFiles(ResourcesManifest);
        isReady = Logger.ErrorCode == ErrorCode.None;
        LaunchFinished = true;
    }

    private IEnumerator LoadManifest()
    {
        var text = Resources.LoadText(ResourcesManifest.ResourceName);
        var parsed = false;
        if (text != null)
        {
            var loaded = ResourcesManifest.FromJson(text, ResourcesManifest.ResourceName);
            if (loaded != null)
            {
                ResourcesManifest.Instance = loaded;
                _manifest = loaded;
                parsed = true;
            }
            else
            {
                // A damaged manifest: bundles stay off for the run and everything comes from built-in resources.
                Logger.LogError(ErrorCode.ManifestNull, "Not ResourcesManifest Loaded");
            }
        }
        yield return null;
        yield return ResourcesManifest.Build();
        ManifestLoaded = parsed;
    }

    /// <summary>
    /// Empties each bundle folder at its first use in the pass, then copies every bundle afresh. Copies start in
    /// manifest order, as many in a frame as its budget allows (none once the frame is busy), and run side by side:
    /// the pass ends when the last one has, instead of spending a frame on each.
    /// </summary>
    public IEnumerator CopyAllInitialFiles(ResourcesManifest manifest)
    {
        Log.Info("   => CopyAllInitialFiles : copy assetbundle");
        var made = new List<string>();
        var copies = new List<StepTask>();
        foreach (var info in manifest.assetBundleInfos ?? new List<AssetBundleInfo>())
        {
            if (info == null) continue;
            Log.Info("    => CopyAllInitialFiles : " + info.assetBundleName);
            if (string.IsNullOrEmpty(info.fileName)) continue;
            if (!Utils.IsSafeFileName(info.fileName))
            {
                Logger.LogError("Bundle file name leaves the bundle folder, skipped: " + info.fileName);
                continue;
            }
            var dir = Path.GetDirectoryName(Utils.GetFileFullName(info.fileName))!;
            if (Directory.Exists(dir) && !made.Contains(dir))
            {
                Log.Info("   Delete directory:" + dir);
                TryDelete(dir);
            }
            if (!Directory.Exists(dir))
            {
                Directory.CreateDirectory(dir);
                if (!made.Contains(dir)) made.Add(dir);
            }
            while (Updater.Busy) yield return null;
            copies.Add(StartTask(Utils.StartCopyInitialFile(info.fileName)));
        }
        foreach (var copy in copies)
            while (copy.IsRunning) yield return null;
        Log.Info(" => CopyAllInitialFiles End");
    }

    private static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("Could not delete " + dir + ": " + e.Message);
        }
    }

    private static ResourcesManifest CopyOf(ResourcesManifest m) => ResourcesManifest.FromJson(m.ToJson(), "copy") ?? new ResourcesManifest();
}
