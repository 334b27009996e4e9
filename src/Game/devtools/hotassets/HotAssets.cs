using System.Collections;
using System.IO.Hashing;
using Tintaloo.Engine;
using Tintaloo.Runtime.Base.Settings;

namespace Tintaloo.DevTools.HotAssets;

/// <summary>
/// Freshly built art from a test server: the newest build folder is read from the server's listing of the test
/// root, and that build's test bundle is downloaded and kept until it is unloaded. The server's address is the
/// stored developer setting <see cref="BaseAddressKey"/>, the loopback address by default.
/// </summary>
public static class HotAssets
{
    public const string BaseAddressKey = "HotAssets_BaseAddress";
    public const string DefaultBaseAddress = "http://127.0.0.1:8080/";

    private sealed class RunData
    {
        public AssetBundle? ab;
        public string mBuildTime = "";
        public Action<AssetBundle>? OnAbDownLoadSuccess;
    }

    private static RunData S => RunState.Get<RunData>();

    public static AssetBundle? ab => S.ab;
    public static string mBuildTime => S.mBuildTime;

    /// <summary>Raised after each successful download with the new bundle.</summary>
    public static event Action<AssetBundle>? OnAbDownLoadSuccessCallBack
    {
        add => S.OnAbDownLoadSuccess += value;
        remove => S.OnAbDownLoadSuccess -= value;
    }

    /// <summary>The test server's address with a trailing "/": the stored setting when it is an http or https address, else the default.</summary>
    public static string BaseAddress
    {
        get
        {
            var stored = StoredSettings.GetString(BaseAddressKey, DefaultBaseAddress);
            if (Uri.TryCreate(stored, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https")
                return stored.EndsWith('/') ? stored : stored + "/";
            Log.Error($"HotAssets: the stored address '{stored}' is not an http address; using {DefaultBaseAddress}");
            return DefaultBaseAddress;
        }
    }

    private static SettingAsset Settings => SettingReader.ScriptableObject ?? new SettingAsset();

    /// <summary>The settings' root folder followed by "_test".</summary>
    public static string TestRoot => Settings.RootFolder + "_test";

    /// <summary>Reads the listing of the test root and keeps the newest build folder's name (unchanged when the server cannot be reached).</summary>
    public static IEnumerator GetNowBuildTime()
    {
        var address = BaseAddress + TestRoot;
        using var request = WebRequest.Get(address);
        yield return request.Send();
        if (request.Result != WebRequestResult.Success)
        {
            Log.Error(address.Split('/')[^1] + ": Error: " + request.Error);
            yield break;
        }
        S.mBuildTime = ReadLastAb(request.Text ?? "");
    }

    /// <summary>
    /// The folder name of a listing: the fourth line from the end, the text strictly between its first and last
    /// double quote without its final character (the slash after a folder name). Empty for a listing of fewer than
    /// four lines or a line without two quotes.
    /// </summary>
    public static string ReadLastAb(string text)
    {
        var lines = text.Replace("\r\n", "\n").Split('\n');
        if (lines.Length < 4) return "";
        var line = lines[^4];
        var first = line.IndexOf('"');
        var last = line.LastIndexOf('"');
        if (first < 0 || last <= first + 1) return "";
        var quoted = line[(first + 1)..last];
        return quoted[..^1];
    }

    /// <summary>The address of the build's test bundle.</summary>
    public static string BundleAddress(string buildTime)
    {
        var game = Settings.GameName.ToLowerInvariant();
        // The folder name comes from the server's listing: it names one path segment, never more.
        return BaseAddress + TestRoot + "/" + Uri.EscapeDataString(buildTime) + "/StreamingAssets/AssetBundle/" + game + "/" + game + "/test";
    }

    /// <summary>Finds the newest build, downloads its test bundle and raises the download event; ends quietly with no build.</summary>
    public static IEnumerator DownLoadAbAsset()
    {
        yield return GetNowBuildTime();
        var buildTime = S.mBuildTime;
        if (string.IsNullOrEmpty(buildTime)) yield break;
        var address = BundleAddress(buildTime);
        using var request = WebRequest.Get(address);
        yield return request.Send();
        if (request.Result != WebRequestResult.Success || request.Data == null)
        {
            Log.Error(address);
            Log.Error(request.Error ?? "no data");
            yield break;
        }
        // Every entry is checked against its own CRC when it is read.
        var bundle = AssetBundle.LoadFromMemory(request.Data, Crc32.HashToUInt32(request.Data), "test");
        if (bundle == null)
        {
            Log.Error(address);
            Log.Error("Downloaded data is not a valid asset bundle");
            yield break;
        }
        var s = S;
        s.ab = bundle;
        s.OnAbDownLoadSuccess?.Invoke(bundle);
    }

    /// <summary>Unloads the bundle and everything loaded from it.</summary>
    public static void Unload()
    {
        var s = S;
        s.ab?.Unload(true);
        s.ab = null;
    }

    /// <summary>The bundle's asset of that name and type, or null.</summary>
    public static T? TryGetAssetByAb<T>(string name) where T : class
    {
        var bundle = S.ab;
        if (bundle == null || !bundle.IsLoaded || !bundle.Contains(name)) return null;
        if (typeof(T) == typeof(LightAsset)) LightAsset.RegisterLoader();
        return bundle.LoadAsset<T>(name);
    }
}
