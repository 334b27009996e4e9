/*
 * Carries the looks, sounds, texts, limits and callbacks of a screen-recording popup, and does
 * nothing with them beyond checking that engine objects are still alive. Code and the asset file
 * write the lower-case fields; readers use the matching upper-case property where there is one.
 * Properties that return engine objects go through Live, so a reader sees null both for an object
 * never set and for one destroyed since. Text and particle records are handed out as they are,
 * shared with their field.
 */
using System.Collections;
using System.Text.Json.Serialization;
using Tintaloo.CommonUI.Panels;
using Tintaloo.Engine;

namespace ZORVA.CommonUI;

/// <summary>
/// Settings of a popup that records the screen, lets the player publish the video and rewards publishing a
/// limited number of times. Engine objects and callbacks are set in code; the asset file holds the values.
/// </summary>
[Serializable]
public sealed class ScreenRecordConfig
{
    /// <summary>
    /// JSON loading skips this and the other ignored fields, so they stay null until code assigns
    /// them, whatever the asset holds.
    /// </summary>
    [JsonIgnore] public Template? prefab;
    [JsonIgnore] public Template? statePrefab;
    [JsonIgnore] public Font? font;
    /// <summary>
    /// System.Text.Json fills public fields only when IncludeFields is on; without it these values
    /// keep their defaults.
    /// </summary>
    public int sortingLayerID;
    public int sortingOrder;
    public int stateSortingLayerID;
    public int stateSortingOrder;
    /// <summary>Rewards in total.</summary>
    public int totalRewardTimes = 15;
    /// <summary>Rewards per day.</summary>
    public int perDayRewardTimes = 5;
    public float openDuration;
    public string shareTitle = "";
    public List<string> shareTopics = new();
    [JsonIgnore] public Sprite? rewardIconSprite;
    /// <summary>Hide the reward icon when no reward is left.</summary>
    public bool unobtainableHideIcon;
    /// <summary>Runs the reward at the given place.</summary>
    [JsonIgnore] public Func<Transform, IEnumerator>? onClaimReward;
    [JsonIgnore] public Action? onClose;
    [JsonIgnore] public Sprite? successSprite;
    [JsonIgnore] public Sprite? failedSprite;
    [JsonIgnore] public Sprite? successEffectSprite;
    [JsonIgnore] public Sprite? failedEffectSprite;
    [JsonIgnore] public Sprite? publishBtnSprite;
    [JsonIgnore] public Sprite? getBonusBtnSprite;
    [JsonIgnore] public AudioClip? startRecordAudio;
    [JsonIgnore] public AudioClip? openAudio;
    [JsonIgnore] public AudioClip? closeAudio;
    [JsonIgnore] public AudioClip? btnClickAudio;
    [JsonIgnore] public AudioClip? shareSuccessAudio;
    [JsonIgnore] public AudioClip? shareFailedAudio;
    /// <summary>
    /// With text preset, RichTextInfoExtensions.Set does not look at i18NKey; a translated label
    /// needs text emptied and the key set. The colour stays Clear, which leaves the label's own
    /// colour alone.
    /// </summary>
    public RichTextInfo successRichTextInfo = new() { text = "发布成功" };
    public RichTextInfo failedRichTextInfo = new() { text = "发布失败" };
    public RichTextInfo publishBtnRichTextInfo = new() { text = "发布视频", color = Color.FromBytes(192, 106, 11, 255) };
    public RichTextInfo getBonusBtnRichTextInfo = new() { text = "领取奖励", color = Color.FromBytes(17, 112, 70, 255) };
    /// <summary>Rewards left today; {0} is the number.</summary>
    public RichTextInfo remainBonusRichTextInfo = new() { text = "今日还可以领取{0}次" };
    /// <summary>
    /// Starts as an empty record, so SuccessParticlePrefab is null until a prefab is assigned.
    /// </summary>
    [JsonIgnore] public ParticleInfo successParticleInfo = new();

    [JsonIgnore] public Template? Prefab => Live(prefab);
    [JsonIgnore] public Template? StatePrefab => Live(statePrefab);
    [JsonIgnore] public Font? Font => Live(font);
    [JsonIgnore] public Sprite? SuccessSprite => Live(successSprite);
    [JsonIgnore] public Sprite? FailedSprite => Live(failedSprite);
    [JsonIgnore] public Sprite? SuccessEffectSprite => Live(successEffectSprite);
    [JsonIgnore] public Sprite? FailedEffectSprite => Live(failedEffectSprite);
    [JsonIgnore] public Sprite? PublishBtnSprite => Live(publishBtnSprite);
    [JsonIgnore] public Sprite? GetBonusBtnSprite => Live(getBonusBtnSprite);
    [JsonIgnore] public AudioClip? StartRecordAudio => Live(startRecordAudio);
    [JsonIgnore] public AudioClip? OpenAudio => Live(openAudio);
    [JsonIgnore] public AudioClip? CloseAudio => Live(closeAudio);
    [JsonIgnore] public AudioClip? BtnClickAudio => Live(btnClickAudio);
    [JsonIgnore] public AudioClip? ShareSuccessAudio => Live(shareSuccessAudio);
    [JsonIgnore] public AudioClip? ShareFailedAudio => Live(shareFailedAudio);
    /// <summary>
    /// The caller gets the config's own record: a word that Set looks up is stored in it and stays
    /// for later uses of this config.
    /// </summary>
    [JsonIgnore] public RichTextInfo SuccessRichTextInfo => successRichTextInfo;
    [JsonIgnore] public RichTextInfo FailedRichTextInfo => failedRichTextInfo;
    [JsonIgnore] public RichTextInfo PublishBtnRichTextInfo => publishBtnRichTextInfo;
    [JsonIgnore] public RichTextInfo GetBonusBtnRichTextInfo => getBonusBtnRichTextInfo;
    [JsonIgnore] public RichTextInfo RemainBonusRichTextInfo => remainBonusRichTextInfo;
    [JsonIgnore] public ParticleInfo SuccessParticleInfo => successParticleInfo;
    /// <summary>
    /// The particle record itself may be null, which reads as no prefab.
    /// </summary>
    [JsonIgnore] public Template? SuccessParticlePrefab => Live(successParticleInfo?.prefab);

    /// <summary>The object, or none when it is missing or destroyed.</summary>
    private static T? Live<T>(T? o) where T : EngineObject => o.Exists() ? o : null;
}
