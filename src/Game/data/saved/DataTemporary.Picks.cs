using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Runtime.Bridge;

namespace Tintaloo.Data;

/// <summary>
/// What the game offers next: the doll the colouring page moves on to (an unlocked doll, one just unlocked first,
/// and every third pick of a run a locked doll a rewarded video would unlock), and the locked dolls, materials and
/// show items reward popups offer, in their authored order before falling back to chance. The stored positions
/// only grow, so offers advance across runs.
/// </summary>
public sealed partial class DataTemporary
{
    private const string GooglePlayChannel = "GOOGLE_PLAY";

    private int _randomDollIndex;
    private List<string>? _materialRewardSortList;
    private List<string>? _showRewardSortList;

    /// <summary>The order in which locked materials are offered (the reward table's row "Material"), read once per run.</summary>
    public static IReadOnlyList<string> materialRewardSortList => instance.MaterialRewardOrder;

    /// <summary>The order in which locked show items are offered (the reward table's row "Show"), read once per run.</summary>
    public static IReadOnlyList<string> showRewardSortList => instance.ShowRewardOrder;

    private List<string> MaterialRewardOrder => _materialRewardSortList ??= RewardOrder("Material");

    private List<string> ShowRewardOrder => _showRewardSortList ??= RewardOrder("Show");

    /// <summary>How many next-doll picks were made in this run.</summary>
    public int randomDollIndex => _randomDollIndex;

    /// <summary>The doll unlocked most recently (the page base writes it on every doll unlock); null when none.</summary>
    public string? lastUnlockedDollKey
    {
        get
        {
            var key = StoredKey("LastUnlockedDollKey");
            return StoredSettings.HasKey(key) ? StoredSettings.GetString(key, "") : null;
        }
        set
        {
            var key = StoredKey("LastUnlockedDollKey");
            if (value == null) StoredSettings.DeleteKey(key);
            else StoredSettings.SetString(key, value);
        }
    }

    /// <summary>The order value of the reward-video doll offered last.</summary>
    public int randomRewardVideoDollIndex
    {
        get => StoredSettings.GetInt(StoredKey("RandomRewardVideoDollIndex"), 0);
        set => StoredSettings.SetInt(StoredKey("RandomRewardVideoDollIndex"), value);
    }

    /// <summary>How many dolls of the doll reward order have been offered.</summary>
    public int dollRewardIndex
    {
        get => StoredSettings.GetInt(StoredKey("DollRewardIndex"), 0);
        set => StoredSettings.SetInt(StoredKey("DollRewardIndex"), value);
    }

    /// <summary>Position in the material reward order.</summary>
    public int materialRewardIndex
    {
        get => StoredSettings.GetInt(StoredKey("MaterialRewardIndex"), 0);
        set => StoredSettings.SetInt(StoredKey("MaterialRewardIndex"), value);
    }

    /// <summary>Position in the show-item reward order.</summary>
    public int showRewardIndex
    {
        get => StoredSettings.GetInt(StoredKey("ShowRewardIndex"), 0);
        set => StoredSettings.SetInt(StoredKey("ShowRewardIndex"), value);
    }

    /// <summary>Both the doll's area ("Doll:" + the part of the key before ':') and the doll itself are unlocked.</summary>
    public bool IsDollUnlocked(string dollKey)
    {
        var free = DataGetFree.instance;
        var colon = dollKey.IndexOf(':');
        var area = colon < 0 ? dollKey : dollKey[..colon];
        return free.IsUnlocked("Doll:" + area) && free.IsUnlocked(dollKey);
    }

    /// <summary>
    /// The next doll to colour: on the 3rd, 6th, 9th... pick of the run a locked reward-video doll when there is
    /// one, otherwise an unlocked doll; null when there is none.
    /// </summary>
    public string? GotoNextRandomDoll()
    {
        if (_randomDollIndex % 3 == 2)
        {
            var locked = GetRandomRewardVideoDoll();
            if (locked != null)
            {
                _randomDollIndex++;
                return locked;
            }
        }
        var unlocked = GetRandomUnlockDoll();
        _randomDollIndex++;
        return unlocked;
    }

    /// <summary>
    /// An unlocked doll to offer: the doll unlocked last while its "new" mark stands; else, among the unlocked dolls
    /// other than the selected one, the first by next-doll order of those that had to be unlocked and are still
    /// new, then of those unlocked from the start and still new; else any of them at random; null when none.
    /// </summary>
    public string? GetRandomUnlockDoll()
    {
        var free = DataGetFree.instance;
        var last = lastUnlockedDollKey;
        if (!string.IsNullOrEmpty(last) && !free.IsUsed(last)) return last;

        var candidates = DollRows().Where(row => IsDollUnlocked(row.key!) && row.key != _selectedDollKey).ToList();
        var preferred = candidates.Where(row => (int)free.GetGetFreeType(row.key) > 0 && !free.IsUsed(row.key)).ToList();
        if (preferred.Count == 0)
            preferred = candidates.Where(row => free.GetGetFreeType(row.key) == GetFreeType.Unlock && !free.IsUsed(row.key)).ToList();
        if (preferred.Count == 0) return Utilities.PickOne(candidates)?.key;
        return InNextDollOrder(preferred)[0].key;
    }

    /// <summary>
    /// A locked reward-video doll to offer (other than the selected one): the first by next-doll order whose order
    /// value passes the one offered last (remembered), else any of them at random; null when none is locked.
    /// </summary>
    public string? GetRandomRewardVideoDoll()
    {
        var free = DataGetFree.instance;
        var candidates = DollRows()
            .Where(row => free.GetGetFreeType(row.key) == GetFreeType.RewardVideo && !IsDollUnlocked(row.key!) && row.key != _selectedDollKey)
            .ToList();
        if (candidates.Count == 0) return null;
        var offeredLast = randomRewardVideoDollIndex;
        foreach (var row in InNextDollOrder(candidates))
        {
            var value = NextDollOrderValue(row);
            if (value <= offeredLast) continue;
            randomRewardVideoDollIndex = value;
            return row.key;
        }
        return Utilities.PickOne(candidates)!.key;
    }

    /// <summary>
    /// A locked doll of that lock kind to hand out: the next one of the doll reward order (its position 1-based in
    /// the doll table) when it is still locked, else one of them at random; null when none is locked.
    /// </summary>
    public string? GetAvailableDoll(GetFreeType getFreeType)
    {
        var free = DataGetFree.instance;
        var remaining = DollRows().Where(row => free.GetGetFreeType(row.key) == getFreeType && !free.IsUnlocked(row.key)).ToList();
        var next = dollRewardIndex + 1;
        var inOrder = remaining.FirstOrDefault(row => row.finishShowSort > 0 && row.finishShowSort == next);
        if (inOrder != null)
        {
            dollRewardIndex = next;
            return inOrder.key;
        }
        return Utilities.PickOne(remaining)?.key;
    }

    /// <summary>
    /// A locked material of that lock kind: the entry of the material reward order at the stored position when it
    /// is one of them, else one of them at random (the position then stays where it is); null when none is locked.
    /// </summary>
    public string? GetAvailableMaterial(GetFreeType getFreeType) =>
        AvailableInOrder(ItemMaterialByte.Instance?.Lis().Select(row => row.key), getFreeType, MaterialRewardOrder,
            () => materialRewardIndex, index => materialRewardIndex = index);

    /// <summary>A locked show item of that lock kind, as <see cref="GetAvailableMaterial"/> with the show reward order.</summary>
    public string? GetAvailableShow(GetFreeType getFreeType) =>
        AvailableInOrder(ItemShowByte.Instance?.Lis().Select(row => row.key), getFreeType, ShowRewardOrder,
            () => showRewardIndex, index => showRewardIndex = index);

    private static string? AvailableInOrder(IEnumerable<string?>? keys, GetFreeType getFreeType, List<string> order, Func<int> position, Action<int> store)
    {
        var free = DataGetFree.instance;
        var remaining = (keys ?? []).OfType<string>().Where(key => free.GetGetFreeType(key) == getFreeType && !free.IsUnlocked(key)).ToList();
        var index = position();
        if (index >= 0 && index < order.Count)
        {
            var wanted = order[index];
            if (remaining.Contains(wanted))
            {
                store(index + 1);
                return wanted;
            }
        }
        return Utilities.PickOne(remaining);
    }

    private static List<ItemDollByte.ItemDoll> DollRows() => ItemDollByte.Instance?.Lis() ?? new List<ItemDollByte.ItemDoll>();

    /// <summary>The doll's next-doll order value: RandomSort2 on "GOOGLE_PLAY", RandomSort on every other channel.</summary>
    private static int NextDollOrderValue(ItemDollByte.ItemDoll row) =>
        ZVNative.Instance.CachedChannelName == GooglePlayChannel ? row.RandomSort2 : row.RandomSort;

    /// <summary>Smallest order value first; equal values keep table order.</summary>
    private static List<ItemDollByte.ItemDoll> InNextDollOrder(List<ItemDollByte.ItemDoll> rows) =>
        rows.OrderBy(NextDollOrderValue).ToList();

    /// <summary>The reward table's row split at '|'; empty (with the reason logged) when the row is missing.</summary>
    private static List<string> RewardOrder(string kind)
    {
        var row = RewardsOderByte.Instance?.Tem(kind);
        if (row == null)
        {
            Log.Warning($"DataTemporary: the reward order '{kind}' has no row; those rewards are offered by chance.");
            return new List<string>();
        }
        return string.IsNullOrEmpty(row.reward) ? new List<string>() : row.reward.Split('|').ToList();
    }
}
