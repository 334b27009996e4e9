using System.Globalization;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Runtime.Bridge;
using ZORVA.Brightquill;

namespace Tintaloo.Data;

/// <summary>
/// Lock and unlock state of every lockable item (dolls, materials, show items and the groups that hold them):
/// how each is obtained, whether it is unlocked and whether its "new" mark was cleared. It asks the bridge for
/// rewarded videos and turns a granted reward into an unlock. The lock table is built once, at first use.
/// Stored flags: "DataGetFree_Unlock_" + key and "DataGetFree_Use_" + key, set only when they equal 1.
/// </summary>
public sealed class DataGetFree : DataBase<DataGetFree>, IDisposable
{
    private static readonly string[] s_fiveStarChannels = ["OPPO", "VIVO", "TAPTAP"];
    private const string RatingDollKey = "Antiquity:001";

    private bool _isRewardVideoReady;
    private bool? _lastPolledAnswer;

    /// <summary>[ready (bool)]: a rewarded video became ready.</summary>
    public event DataDelegate? onRewardVideoReadyChanged
    {
        add => _onRewardVideoReadyChanged.Add(value);
        remove => _onRewardVideoReadyChanged.Remove(value);
    }

    /// <summary>[item key (text), unlocked (bool)], raised by <see cref="Unlock"/>.</summary>
    public event DataDelegate? onUnlock
    {
        add => _onUnlock.Add(value);
        remove => _onUnlock.Remove(value);
    }

    /// <summary>[key (text)]: a rewarded video was granted for a key without a lock entry (a popup's own key).</summary>
    public event DataDelegate? onUnlockOther
    {
        add => _onUnlockOther.Add(value);
        remove => _onUnlockOther.Remove(value);
    }

    /// <summary>[item key (text), used (bool)], raised by <see cref="Use"/>.</summary>
    public event DataDelegate? onUse
    {
        add => _onUse.Add(value);
        remove => _onUse.Remove(value);
    }

    private readonly DataSubscribers _onRewardVideoReadyChanged = new(), _onUnlock = new(), _onUnlockOther = new(), _onUse = new();

    private readonly string _platform;
    private readonly Dictionary<string, GetFreeType> _getFreeLockTypeDict = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _unlockDict = new(StringComparer.Ordinal);
    private readonly Lifecycle? _hub;
    private readonly ZVNative _bridge;

    /// <summary>
    /// Receives the analytics events of unlocks (event name and values) in place of the analytics client. With
    /// neither, they are written to the log.
    /// </summary>
    public Action<string, object[]>? tracker;

    public DataGetFree()
    {
        _bridge = ZVNative.Instance;
        _platform = _bridge.CachedChannelName;
        // The readiness poll runs on the engine-callback hub's per-frame list.
        if (GameHost.Current != null)
        {
            _hub = Lifecycle.instance;
            _hub.update.Add(PollRewardVideoReady);
        }
        _isRewardVideoReady = _bridge.IsRewardedVideoReady(false, "");
        _bridge.OnRewardedVideoReward += OnRewardedVideoReward;
        BuildLockTable();
    }

    /// <summary>3 on "GOOGLE_PLAY" and "APP_STORE" (lock column lockType3), 2 on every other channel (lockType2).</summary>
    public int configNumber => _platform is "GOOGLE_PLAY" or "APP_STORE" ? 3 : 2;

    /// <summary>
    /// True as on the phone: rewarded-video unlocks live in memory, so each run starts with those items locked
    /// again (their "new" mark, once cleared, stays cleared).
    /// </summary>
    public bool isNeedRelock => true;

    /// <summary><see cref="GetFreeType.Unlock"/> for a null or empty key, <see cref="GetFreeType.Other"/> for a key without an entry.</summary>
    public GetFreeType GetGetFreeType(string? getFreeKey)
    {
        if (string.IsNullOrEmpty(getFreeKey)) return GetFreeType.Unlock;
        return _getFreeLockTypeDict.TryGetValue(getFreeKey, out var type) ? type : GetFreeType.Other;
    }

    public bool IsUnlocked(string? getFreeKey)
    {
        var type = GetGetFreeType(getFreeKey);
        if (type is GetFreeType.Other or GetFreeType.Unlock) return true;
        var key = UnlockKey(getFreeKey!);
        if (type == GetFreeType.RewardVideo && isNeedRelock) return _unlockDict.TryGetValue(key, out var unlocked) && unlocked;
        return StoredSettings.GetInt(key, 0) == 1;
    }

    /// <summary>Sets the item's unlock flag (also when it is already set), raises <see cref="onUnlock"/> and tracks the unlock.</summary>
    public void Unlock(string? getFreeKey, bool value)
    {
        getFreeKey ??= "";
        var type = GetGetFreeType(getFreeKey);
        var key = UnlockKey(getFreeKey);
        if (type == GetFreeType.RewardVideo && isNeedRelock) _unlockDict[key] = value;
        else StoredSettings.SetInt(key, value ? 1 : 0);
        if (_onUnlock.any) _onUnlock.Invoke([getFreeKey, value]);
        TrackUnlock(getFreeKey, type);
    }

    /// <summary>True when the item's "new" mark was cleared.</summary>
    public bool IsUsed(string? getFreeKey) => StoredSettings.GetInt(UseKey(getFreeKey ?? ""), 0) == 1;

    public void Use(string? getFreeKey, bool value)
    {
        getFreeKey ??= "";
        StoredSettings.SetInt(UseKey(getFreeKey), value ? 1 : 0);
        if (_onUse.any) _onUse.Invoke([getFreeKey, value]);
    }

    /// <summary>Asks the bridge for a rewarded video for the key; the readiness poll then looks for the next one.</summary>
    public void PlayRewardVideo(string? getFreeKey)
    {
        _bridge.ShowRewardedVideo(getFreeKey ?? "", true);
        _isRewardVideoReady = false;
    }

    // The stored keys of each item, made once: the list cells and their badges ask about their items at every binding.
    private readonly Dictionary<string, string> _unlockKeys = new(StringComparer.Ordinal), _useKeys = new(StringComparer.Ordinal);

    private string UnlockKey(string getFreeKey) => StoredKeyOf(_unlockKeys, "Unlock", getFreeKey);

    private string UseKey(string getFreeKey) => StoredKeyOf(_useKeys, "Use", getFreeKey);

    private static string StoredKeyOf(Dictionary<string, string> made, string valueName, string getFreeKey)
    {
        if (!made.TryGetValue(getFreeKey, out var key)) made[getFreeKey] = key = StoredKey(valueName, getFreeKey);
        return key;
    }

    /// <summary>
    /// Every frame while no video is known to be ready: asks the bridge and raises the event when the answer
    /// changes. The answer is logged when it differs from the last poll's, not on every frame.
    /// </summary>
    private void PollRewardVideoReady()
    {
        if (_isRewardVideoReady) return;
        var ready = _bridge.IsRewardedVideoReady(false, "");
        if (ready != _lastPolledAnswer)
        {
            Log.Info("IsGetFreeRewardVideoReady_" + (ready ? "True" : "False"));
            _lastPolledAnswer = ready;
        }
        if (ready == _isRewardVideoReady) return;
        _isRewardVideoReady = ready;
        if (_onRewardVideoReadyChanged.any) _onRewardVideoReadyChanged.Invoke([ready]);
    }

    private void OnRewardedVideoReward(string key, int tag)
    {
        if (!_bridge.IsRewardItemUnlocked(key)) return;
        if (GetGetFreeType(key) == GetFreeType.Other)
        {
            if (_onUnlockOther.any) _onUnlockOther.Invoke([key]);
        }
        else if (!IsUnlocked(key)) Unlock(key, true);
    }

    private void TrackUnlock(string key, GetFreeType type)
    {
        switch (DataTemporary.GetItemType(key))
        {
            case "Doll":
                Track("unlockPicture", [key, (int)type]);
                break;
            case "Material":
            case "Show":
                var temporary = DataTemporary.instance;
                var doll = DataPage.instance.currentPage == PageNumber.P002 && !string.IsNullOrEmpty(temporary.selectedDollKey)
                    ? temporary.selectedDollKey!
                    : "";
                var colon = key.IndexOf(':');
                var before = colon < 0 ? key : key[..colon];
                var after = colon < 0 ? "" : key[(colon + 1)..];
                Track("unlockItem", [(int)temporary.gameMode, doll, before, after, (int)type]);
                break;
        }
    }

    private void Track(string eventName, object[] values)
    {
        if (tracker != null) tracker(eventName, values);
        else if (BrightquillHelper.Live is { } client) client.Track(eventName, values);
        else Log.Info($"[Track] {eventName} {string.Join(",", values.Select(v => Convert.ToString(v, CultureInfo.InvariantCulture)))}");
    }

    /// <summary>
    /// The item tables first, then the group tables; a later row for the same key replaces an earlier one.
    /// The rating doll is obtained by rating the game on the channels that offer it, whatever its columns say.
    /// </summary>
    private void BuildLockTable()
    {
        var third = configNumber == 3;
        var forceRatingDoll = s_fiveStarChannels.Contains(_platform);
        foreach (var row in Rows(ItemDollByte.Instance?.data))
        {
            var type = third ? row.lockType3 : row.lockType2;
            Add(row.key, row.key == RatingDollKey && forceRatingDoll ? (int)GetFreeType.FiveStar : type, nameof(ItemDollByte));
        }
        foreach (var row in Rows(ItemMaterialByte.Instance?.data)) Add(row.key, third ? row.lockType3 : row.lockType2, nameof(ItemMaterialByte));
        foreach (var row in Rows(ItemShowByte.Instance?.data)) Add(row.key, third ? row.lockType3 : row.lockType2, nameof(ItemShowByte));
        foreach (var row in Rows(ItemDollTypeByte.Instance?.data)) Add(row.key, third ? row.lockType3 : row.lockType2, nameof(ItemDollTypeByte));
        foreach (var row in Rows(ItemMaterialTypeByte.Instance?.data)) Add(row.key, third ? row.lockType3 : row.lockType2, nameof(ItemMaterialTypeByte));
        foreach (var row in Rows(ItemShowTypeByte.Instance?.data)) Add(row.key, third ? row.lockType3 : row.lockType2, nameof(ItemShowTypeByte));
    }

    private static IEnumerable<TRow> Rows<TRow>(TRow?[]? rows) where TRow : class =>
        rows == null ? [] : rows.OfType<TRow>();

    private void Add(string? key, int type, string table)
    {
        if (string.IsNullOrEmpty(key)) return;
        // An unknown lock kind keeps the item locked (nothing unlocks it but an explicit unlock); say so.
        if (!Enum.IsDefined((GetFreeType)type))
            Log.Error($"{table} row '{key}' has lock kind {type.ToString(CultureInfo.InvariantCulture)}, which is not a known kind; the item stays locked.");
        _getFreeLockTypeDict[key] = (GetFreeType)type;
    }

    /// <summary>The run is over: stop polling and listening to the bridge.</summary>
    public void Dispose()
    {
        _hub?.update.Remove(PollRewardVideoReady);
        _bridge.OnRewardedVideoReward -= OnRewardedVideoReward;
    }
}
