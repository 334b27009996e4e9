using Tintaloo.Engine;
using Tintaloo.Runtime.Base;
using Tintaloo.Runtime.Bridge;

namespace Tintaloo.Runtime.I18n;

/// <summary>
/// The user interface's word table: texts by key in English or Chinese, from the built-in resource "words".
/// The language shown follows the channel's language (else the system's), settled on first use for the whole run.
/// </summary>
public static class I18N
{
    /// <summary>The word table of this run, the languages settled for it and the promoted games.</summary>
    private sealed class RunData
    {
        public readonly Dictionary<string, WordPair> WordDic = new(StringComparer.Ordinal);
        public SystemLanguage CurrentLang = SystemLanguage.Unknown;
        public SystemLanguage TargetLang = SystemLanguage.Unknown;
        public readonly Dictionary<string, keyValuePair> PromoteGamesDic = new(StringComparer.Ordinal);
        public bool Started;
    }

    private static RunData S => RunState.Get<RunData>();

    public const string DefaultWordsPath = "words";

    /// <summary>The shown language is Chinese.</summary>
    public static bool isChinese => targetLang == SystemLanguage.Chinese;

    /// <summary>The shown language: asked of the channel on the first read, then kept for the run.</summary>
    public static SystemLanguage targetLang
    {
        get
        {
            EnsureStarted();
            if (S.TargetLang == SystemLanguage.Unknown) S.TargetLang = KPChannelUtils.GetLanguageByChannel();
            return S.TargetLang;
        }
    }

    /// <summary>The text of the key in the shown language; a missing key is logged and gives "".</summary>
    public static string Get(string key)
    {
        var shown = targetLang;
        if (S.CurrentLang != shown)
        {
            S.CurrentLang = shown;
            AddDataToDic();
        }
        if (key != null && S.WordDic.TryGetValue(key, out var pair)) return shown == SystemLanguage.Chinese ? pair.zh : pair.en;
        Log.Error("No text for :" + key);
        return "";
    }

    /// <summary>Resource path of the bold or the regular font of these texts (the same in both languages).</summary>
    public static string FontPath(bool isBold) => isBold ? "Font/SourceHanSansSC-Bold" : "Font/simhei";

    /// <summary>
    /// The bold or regular font for these texts. The channel is asked for its language again; when that differs
    /// from the language the table was read for, the table is read again.
    /// </summary>
    public static Font? Font(bool isBold)
    {
        EnsureStarted();
        var lang = KPChannelUtils.GetLanguageByChannel();
        if (lang != S.CurrentLang)
        {
            S.CurrentLang = lang;
            Load(DefaultWordsPath);
        }
        var path = FontPath(isBold);
        var font = Resources.Load<Font>(path);
        if (font == null) Log.Error("Font '" + path + "' is not among the built-in resources.");
        return font;
    }

    /// <summary>Reads a word list resource into the table (adding and replacing entries), then releases the text.</summary>
    public static void AddDataToDic(string path = DefaultWordsPath)
    {
        EnsureStarted();
        Load(path);
    }

    /// <summary>The settings asset's promoted games by lower-cased key, filled on first use.</summary>
    public static IReadOnlyDictionary<string, keyValuePair> mPromoteGamesDic
    {
        get
        {
            EnsureStarted();
            var games = SettingReader.ScriptableObject?.PromoteGames;
            if (S.PromoteGamesDic.Count == 0 && games != null)
                foreach (var game in games)
                    if (game?.key != null) S.PromoteGamesDic[game.key.ToLowerInvariant()] = game;
            return S.PromoteGamesDic;
        }
    }

    /// <summary>A random promoted game whose key contains the channel name (lower-cased), or null.</summary>
    public static keyValuePair? GetRandomPromoteGame()
    {
        var channel = (ZVNative.Instance.GetChannelName() ?? "").ToLowerInvariant();
        var dic = mPromoteGamesDic;
        var matches = dic.Keys.Where(k => k.Contains(channel, StringComparison.Ordinal)).ToList();
        return matches.Count == 0 ? null : dic[MyCollections.GetRandom(matches)];
    }

    /// <summary>
    /// Makes the settings asset's language the shown language (Chinese or English), as the start-up does at launch.
    /// The config tables, the sound player's voice folder and the localized images read the settings asset, so
    /// whatever opens before the start-up has set it calls this first: one player never sees two languages.
    /// </summary>
    public static void SyncSettingLanguage()
    {
        var settings = SettingReader.ScriptableObject;
        if (settings != null) settings.Language = isChinese ? SystemLanguage.Chinese : SystemLanguage.English;
    }

    /// <summary>The first use in a run reads the word table in the channel's language.</summary>
    private static void EnsureStarted()
    {
        var state = S;
        if (state.Started) return;
        state.Started = true;
        state.CurrentLang = KPChannelUtils.GetLanguageByChannel();
        Load(DefaultWordsPath);
    }

    private static void Load(string path)
    {
        var asset = Resources.Load<TextAsset>(path);
        if (asset == null)
        {
            Log.Error("Word list '" + path + "' is not among the built-in resources.");
            return;
        }
        var text = asset.Text;
        var read = WordsReader.Read(S.WordDic, text, out var skipped);
        Resources.Release(asset);
        // A damaged list would otherwise only show as empty texts or question marks on screen.
        if (text.Contains('\uFFFD') || text.Contains('\0'))
            Log.Error("Word list '" + path + "' holds bytes that are not UTF-8 text; some texts will show wrong.");
        if (read == 0) Log.Error("Word list '" + path + "' holds no entries; every text from it will be empty.");
        else if (skipped > 0) Log.Warning("Word list '" + path + "': " + skipped + " lines without \"=\" were skipped.");
    }
}
