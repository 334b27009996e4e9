/*
 * Holds the settings panel's data in two layers: plain fields for paths, addresses, label keys and
 * callbacks, and virtual getters that turn the paths into loaded assets. Callers reach the shared
 * object through Instance, which loads the packaged asset on first use and keeps it in per-run
 * state, falling back to the field defaults when the asset is missing. Asset getters go through
 * LoadOrNone, so an empty path gives null instead of a lookup.
 */
using System.Text.Json.Serialization;
using Tintaloo.Engine;
using Tintaloo.Runtime.I18n;

namespace Tintaloo.CommonUI.Panels;

/// <summary>
/// The settings panel's settings: its template, the pages its buttons open, its font, icons and labels, and the
/// callbacks the game hands it. Assets are named by resource path; the getters load them.
/// </summary>
public class GameSettingConfig
{
    public const string AssetName = "GameSettingConfig";
    public const string AwardPath = "/award/award_show.action";

    /// <summary>The panel template; its root carries <see cref="GameSettingScript"/>.</summary>
    public string prefab = "Prefabs/GameSetting";

    /// <summary>
    /// Callbacks are delegates, which JSON cannot carry, so they are kept out of it and have to be
    /// assigned in code.
    /// </summary>
    [JsonIgnore] public Action? onClickHome;
    [JsonIgnore] public Action<int>? onRedeemUsed;
    [JsonIgnore] public Action? onLogout;

    public string appId = "";
    public string privacyUrl = "";
    public string userTermsUrl = "";
    public string forParentsUrl = "";
    public string rateUsUrl = "";
    public string followUrl = "";
    public string contactUrl = "";
    /// <summary>The web host of the award page.</summary>
    public string awardHost = "https://award.tintaloo.example";

    public string font = "Font/SourceHanSansSC-Bold";
    public string musicOn = "UI/Icons/music_on";
    public string musicOff = "UI/Icons/music_off";
    /// <summary>
    /// The three social icons have empty paths by default, so their getters return null until a
    /// path is set.
    /// </summary>
    public string wechatIcon = "";
    public string tiktokIcon = "";
    public string facebookIcon = "";

    /// <summary>
    /// Labels start with a localization key rather than finished text; no translation is looked up
    /// while the config is being built.
    /// </summary>
    public RichTextInfo homeBtnTxt = Key("HOME_NAME");
    public RichTextInfo musicBtnTxt = Key("MUSIC_NAME");
    public RichTextInfo followBtnTxt = Key("FOLLOW_US");
    public RichTextInfo contactUsBtnTxt = Key("CONTACT_US");
    public RichTextInfo rateUsBtnTxt = Key("RATE_US");
    public RichTextInfo redeemCodeBtnTxt = Key("REDEEM_CODE");
    public RichTextInfo forParentsBtnTxt = Key("FOR_PARENTS");
    public RichTextInfo userTermsBtnTxt = Key("TERMS_USE");
    public RichTextInfo privacyBtnTxt = Key("PRIVACY_POLICE");
    public RichTextInfo showBtnTxt = Key("SHOW_NAME");
    public RichTextInfo logoutBtnTxt = Key("LOG_OUT");

    /// <summary>
    /// Runtime reference to a scene object; read it through RenderCanvas, which checks that it
    /// still exists.
    /// </summary>
    private Canvas? _renderCanvas;

    private static RichTextInfo Key(string key) => new() { i18NKey = key };

    private sealed class RunData
    {
        public GameSettingConfig? Instance;
    }

    private static RunData S => RunState.Get<RunData>();

    /// <summary>The packaged config, read once per run; what callers write into it stays for the run.</summary>
    public static GameSettingConfig Instance =>
        S.Instance ??= SettingsAssets.Load<GameSettingConfig>(AssetName) ?? LogMissing();

    /// <summary>
    /// Returns the fallback so that it can end the ?? chain in Instance. The result is stored like
    /// a loaded config, so the error is logged once per run and not on every access.
    /// </summary>
    private static GameSettingConfig LogMissing()
    {
        Log.Error($"Settings asset '{AssetName}' not found; the settings panel uses its defaults.");
        return new GameSettingConfig();
    }

    /// <summary>
    /// Ignored in JSON because it is derived from the prefab path; otherwise serializing the config
    /// would call the getter and load the asset. The same holds for the asset getters below.
    /// </summary>
    [JsonIgnore] public virtual Template? Prefab => LoadOrNone<Template>(prefab);

    [JsonIgnore]
    public virtual Canvas? RenderCanvas
    {
        // A canvas that has been destroyed reads as null, so callers need only a null check.
        get => _renderCanvas.Exists() ? _renderCanvas : null;
        set => _renderCanvas = value;
    }

    /// <summary>
    /// Nothing is cached here: each read asks Resources again, so a path changed at run time takes
    /// effect on the next read.
    /// </summary>
    [JsonIgnore] public virtual Font? Font => LoadOrNone<Font>(font);
    [JsonIgnore] public virtual Sprite? MusicOn => LoadOrNone<Sprite>(musicOn);
    [JsonIgnore] public virtual Sprite? MusicOff => LoadOrNone<Sprite>(musicOff);
    [JsonIgnore] public virtual Sprite? WechatIcon => LoadOrNone<Sprite>(wechatIcon);
    [JsonIgnore] public virtual Sprite? TikTokIcon => LoadOrNone<Sprite>(tiktokIcon);
    [JsonIgnore] public virtual Sprite? FacebookIcon => LoadOrNone<Sprite>(facebookIcon);
    /// <summary>
    /// Evaluated on each read, so it follows the current language: TikTok for Chinese, Facebook
    /// otherwise, and null when the chosen path is empty.
    /// </summary>
    [JsonIgnore] public virtual Sprite? FollowBtnIcon => I18N.isChinese ? TikTokIcon : FacebookIcon;

    /// <summary>
    /// The label getters return the stored object itself, so changing its contents changes the
    /// shared config; being virtual, they let a subclass supply other labels.
    /// </summary>
    [JsonIgnore] public virtual RichTextInfo HomeBtnTxt => homeBtnTxt;
    [JsonIgnore] public virtual RichTextInfo MusicBtnTxt => musicBtnTxt;
    [JsonIgnore] public virtual RichTextInfo FollowBtnTxt => followBtnTxt;
    [JsonIgnore] public virtual RichTextInfo ContactUsBtnTxt => contactUsBtnTxt;
    [JsonIgnore] public virtual RichTextInfo RateUsBtnTxt => rateUsBtnTxt;
    [JsonIgnore] public virtual RichTextInfo RedeemCodeBtnTxt => redeemCodeBtnTxt;
    [JsonIgnore] public virtual RichTextInfo ForParentsBtnTxt => forParentsBtnTxt;
    [JsonIgnore] public virtual RichTextInfo UserTermsBtnTxt => userTermsBtnTxt;
    [JsonIgnore] public virtual RichTextInfo PrivacyBtnTxt => privacyBtnTxt;
    [JsonIgnore] public virtual RichTextInfo ShowBtnTxt => showBtnTxt;
    [JsonIgnore] public virtual RichTextInfo LogoutBtnTxt => logoutBtnTxt;

    /// <summary>
    /// Covers null as well as empty paths. A path that is set goes to Resources.Load, and the
    /// nullable result means callers must allow for a missing asset.
    /// </summary>
    private static T? LoadOrNone<T>(string path) where T : EngineObject =>
        string.IsNullOrEmpty(path) ? null : Resources.Load<T>(path);
}
