/*
 * Supplies the promotion client's icons and the display models that carry them. The model builders
 * ask GetTexture for each picture, which either decodes a cached file or starts FetchImage and
 * returns nothing for now. A finished fetch goes through OnTextureFetched and SaveImage into
 * mCachedTextures, so a later ask finds the file; the fetched texture itself is not handed to
 * whoever asked. InitDict and SaveDict carry the url-to-path map between runs through the stored
 * settings, while mDownloading holds the urls now being fetched.
 */
using System.Collections;
using System.Text;
using Tintaloo.Engine;
using Tintaloo.Runtime.I18n;

namespace Tintaloo.Services.Promote;

public sealed partial class PromoteManager
{
    public const string ImageFolder = "more_game";
    public const string DefaultIconResource = "zvmoregame_button_default";
    public const string DefaultIconsFolder = "moregame/defaulticons/";
    public const int DefaultRoundAngle = 30;
    public const int MaxBanners = 5;

    private static readonly Random s_random = new();

    public static string ImageFolderPath => Path.Combine(Files.WritableFolder, ImageFolder);

    // ---- images ----

    public Texture2D? GetTexture(string url) => GetTexture(url, false);

    /// <summary>
    /// A new texture from the icon's cached file while it is a day old at most (the caller owns it); otherwise
    /// starts fetching it (once at a time) and gives none. With <paramref name="isForFetching"/> the cache is not read.
    /// </summary>
    public Texture2D? GetTexture(string url, bool isForFetching)
    {
        if (string.IsNullOrEmpty(url)) return null;
        // A file older than 24 hours or gone from disk fails this test, so its url falls through
        // to a new fetch although the map still lists it.
        if (!isForFetching && mCachedTextures.TryGetValue(url, out var file) && MoreGame.G.IsCacheValid(file))
        {
            var bytes = Files.ReadBytes(file);
            var texture = bytes == null ? null : Texture2D.FromImage(bytes);
            if (texture == null)
            {
                LogError("cannot read the cached image " + file + " of " + url);
                return null;
            }
            texture.Name = texture.InstanceId.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return texture;
        }
        if (mDownloading.Contains(url)) return null;
        // Marked before the task starts, so further asks for this url return at the check above
        // until the fetch ends.
        mDownloading.Add(url);
        StartTask(FetchImage(url));
        return null;
    }

    private IEnumerator FetchImage(string url)
    {
        // RequestImage waits one more frame after its callback, and a new fetch of the same url
        // may begin in it. The flag keeps the cleanup below from removing that newer fetch's mark.
        var delivered = false;
        try
        {
            yield return CommonRequests.RequestImage(url, (texture, u) =>
            {
                delivered = true;
                OnTextureFetched(texture, u, true);
            });
        }
        finally
        {
            // A fetch that failed may be asked for again later (a delivered one left the list when it arrived).
            if (!delivered) mDownloading.Remove(url);
        }
    }

    public void OnTextureFetched(Texture2D texture, string url, bool isDisposeTex)
    {
        // Unmarked before saving, so the url can be asked for again even when the save fails or
        // throws.
        mDownloading.Remove(url);
        var path = SaveImage(texture, PromoteFileNames.ImageFileName(url), isDisposeTex);
        if (path != null) mCachedTextures[url] = path;
    }

    /// <summary>Writes the texture as PNG into the icon folder under a plain file name; the path, or none on failure.</summary>
    public string? SaveImage(Texture2D texture, string name, bool disposeTex)
    {
        try
        {
            var folder = ImageFolderPath;
            // Names from ImageFileName pass unchanged; another caller's "../a.png" would become
            // "h", its hash and ".png", which keeps the path inside the icon folder.
            if (!PromoteFileNames.IsPlainName(name)) name = "h" + PromoteFileNames.StableHashText(name) + ".png";
            var path = Path.Combine(folder, name);
            if (!Files.DirectoryExists(folder)) Files.CreateDirectory(folder);
            Files.Delete(path);
            return Files.WriteBytes(path, texture.EncodeToPNG()) ? path : null;
        }
        finally
        {
            // Runs after the PNG is encoded, and also when saving failed: with disposeTex the
            // texture is given up in both cases, without it the caller keeps it.
            if (disposeTex)
            {
                EngineObject.Destroy(texture);
                GC.Collect();
            }
        }
    }

    /// <summary>Reads the stored icon map, keeping the entries whose file is still there, and stores it back.</summary>
    public void InitDict()
    {
        mCachedTextures.Clear();
        var text = StoredSettings.GetString(CACHE_KEY, "");
        foreach (var line in text.Split('\n'))
        {
            var parts = line.TrimEnd('\r').Split('|');
            // A line is "url|path". The empty piece after the last line break, or a url that
            // itself contains "|", does not give two parts and is skipped; file age is not checked
            // here.
            if (parts.Length == 2 && parts[0].Length > 0 && Files.Exists(parts[1])) mCachedTextures[parts[0]] = parts[1];
        }
        SaveDict();
    }

    public void SaveDict()
    {
        var text = new StringBuilder();
        foreach (var (url, path) in mCachedTextures) text.Append(url).Append('|').Append(path).Append('\n');
        StoredSettings.SetString(CACHE_KEY, text.ToString());
        StoredSettings.Save();
    }

    // ---- display models ----

    public Texture2D? defaultIcon
    {
        get
        {
            // The flag is separate from the texture, so a missing resource is looked up once, not
            // at each read. Callers share this one texture, unlike those from GetTexture.
            if (!mDefaultIconLoaded)
            {
                mDefaultIconLoaded = true;
                mDefaultIcon = Resources.Load<Texture2D>(DefaultIconResource);
            }
            return mDefaultIcon;
        }
    }

    /// <summary>A random promoted game of the button list, or none without a list.</summary>
    public DisplayModel? GetEntryTexAction()
    {
        var list = mMoreGameEntryDataList;
        if (list == null) return null;
        string url = "", mark = "", link = "";
        var angle = DefaultRoundAngle;
        // An empty list still gives a model, with empty texts and no icon; null is returned only
        // when there is no list at all.
        if (list.Length > 0)
        {
            var entry = list[s_random.Next(list.Length)];
            url = entry.lowIconUrl ?? "";
            mark = entry.markType ?? "";
            angle = entry.roundAngle;
            link = entry.appLaunchUrl ?? "";
            Log("MoreGame Internal Get Random:" + link);
        }
        return new DisplayModel
        {
            icon = GetTexture(url),
            iconUrl = url,
            textureId = PromoteFileNames.LastSegment(url),
            link = link,
            markType = mark,
            roundAngle = angle,
        };
    }

    public DisplayModel GetRandomIcon(bool isSelfFetchEnable)
    {
        // With isSelfFetchEnable a model without an icon is accepted, and its iconUrl tells the
        // caller what to load. Otherwise a built-in icon stands in, while the ask has already
        // started the fetch for a later call.
        if (IsEntryDataReady && GetEntryTexAction() is { } model && (model.icon != null || isSelfFetchEnable)) return model;
        return GetRandomDefault() ?? new DisplayModel { icon = defaultIcon };
    }

    /// <summary>A random promoted game of the settings asset with its built-in icon, or none.</summary>
    public DisplayModel? GetRandomDefault()
    {
        var game = I18N.GetRandomPromoteGame();
        if (game == null) return null;
        var key = game.key ?? "";
        var cut = key.IndexOf('_');
        // The icon's resource name is the key up to its first "_": "abc_2" loads "abc", and a key
        // without one is used whole.
        var icon = Resources.Load<Texture2D>(DefaultIconsFolder + (cut >= 0 ? key[..cut] : key));
        if (icon == null) return null;
        return new DisplayModel { icon = icon, link = game.value ?? "", roundAngle = DefaultRoundAngle, markType = "ad" };
    }

    public DisplayModel? GetTexAction()
    {
        var data = mMoreGameData;
        if (data == null) return null;
        // Cached pictures come first, picked from the whole map. That map also holds banner and
        // button icons, so a url that matches no table icon gets an empty link.
        if (mCachedTextures.Count > 0)
        {
            var url = mCachedTextures.Keys.ElementAt(s_random.Next(mCachedTextures.Count));
            var link = data.appTableData.FirstOrDefault(t => t.icon == url)?.link ?? "";
            Log("MoreGame Internal Get Cached:" + link);
            return new DisplayModel { icon = GetTexture(url), textureId = PromoteFileNames.LastSegment(url), link = link };
        }
        if (data.appTableData.Count == 0) return null;
        var item = data.appTableData[s_random.Next(data.appTableData.Count)];
        Log("MoreGame Internal Get Random:" + item.link);
        return new DisplayModel { icon = GetTexture(item.icon), textureId = PromoteFileNames.LastSegment(item.icon), link = item.link };
    }

    public List<DisplayModel> GetBanners()
    {
        var data = mMoreGameData;
        if (data == null) return new List<DisplayModel>();
        // ToList builds the models now; a lazy sequence would call GetTexture again, and decode
        // new textures, at each enumeration.
        return data.appBannerData.Take(MaxBanners).Select(b => ItemModel(b)).ToList();
    }

    public List<DisplayModel> GetTables()
    {
        var data = mMoreGameData;
        if (data == null) return new List<DisplayModel>();
        var button = isChinese ? "安装" : "Install";
        return data.appTableData.Select(t =>
        {
            var model = ItemModel(t);
            model.buttonText = button;
            return model;
        }).ToList();
    }

    /// <summary>
    /// Each call may start two fetches, icon and banner, and leaves either picture null until its
    /// file is cached. Here textureId comes from the banner's address, not the icon's as in
    /// GetTexAction.
    /// </summary>
    private DisplayModel ItemModel(MoreGameBaseItem item) => new()
    {
        appName = item.appName,
        icon = GetTexture(item.icon),
        banner = GetTexture(item.banPic),
        desc = item.desc,
        textureId = PromoteFileNames.LastSegment(item.banPic),
        launchUrl = item.launchUrl,
        packageName = item.appId,
        link = item.link,
    };
}
