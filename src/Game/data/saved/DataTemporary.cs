using System.Globalization;
using Tintaloo.Engine;

namespace Tintaloo.Data;

/// <summary>
/// The player's progress through the chain of guest orders and the state pages hand to each other during a run:
/// the doll chosen for colouring, the game mode, whether an order was just played, the finished doll. It picks
/// the next level (DataTemporary.Levels.cs), grades the colouring of an order while it is made
/// (DataTemporary.Grading.cs), keeps the fill of the finish gift box and picks the next doll and the reward
/// offers (DataTemporary.Picks.cs). Run-time values start afresh with each run; the stored ones are
/// "DataTemporary_" + their name.
/// </summary>
public sealed partial class DataTemporary : DataBase<DataTemporary>
{
    private string? _selectedDollKey;
    private bool _isLevelFinish;
    private float _selectedPos;
    private bool _isPlayAnim;
    private GameMode _gameMode = GameMode.Free;
    private DataDoll? _finishedDataDoll;
    private int _continuousFreeModeTimes;

    /// <summary>The doll the colouring page shows; null lets the page use its default doll.</summary>
    public string? selectedDollKey
    {
        get => _selectedDollKey;
        set => _selectedDollKey = value;
    }

    /// <summary>Set when a guest order starts playing; the picture list plays the guest's farewell on return while it is set.</summary>
    public bool isLevelFinish
    {
        get => _isLevelFinish;
        set => _isLevelFinish = value;
    }

    /// <summary>Scroll position of the picture list, restored on return.</summary>
    public float selectedPos
    {
        get => _selectedPos;
        set => _selectedPos = value;
    }

    public bool isPlayAnim
    {
        get => _isPlayAnim;
        set => _isPlayAnim = value;
    }

    public GameMode gameMode
    {
        get => _gameMode;
        set => _gameMode = value;
    }

    /// <summary>The colouring of the doll last finished on the colouring page, shown by the picture list.</summary>
    public DataDoll? finishedDataDoll
    {
        get => _finishedDataDoll;
        set => _finishedDataDoll = value;
    }

    /// <summary>Free-mode colourings in a row (the colouring page sends a guest once it passes 2).</summary>
    public int continuousFreeModeTimes
    {
        get => _continuousFreeModeTimes;
        set => _continuousFreeModeTimes = value;
    }

    /// <summary>Always true, so the add-to-home-screen button stays hidden.</summary>
    public bool IsShortcutInstalledSuccess => true;

    // ---- the finish gift box ----

    /// <summary>Raised with the new fill of the gift box.</summary>
    public event Action<float>? onGiftProgressChanged;

    /// <summary>
    /// The fill of the finish gift box, 0 to 1. A stored value outside that range (or not a number) is logged
    /// and read as the nearest end, so a damaged value cannot overfill or empty the box for good.
    /// </summary>
    public float giftProgress
    {
        get
        {
            var stored = StoredSettings.GetFloat(StoredKey("GiftProgress"), 0f);
            if (stored is >= 0f and <= 1f) return stored;
            var safe = float.IsNaN(stored) || stored < 0f ? 0f : 1f;
            Log.Error($"DataTemporary_GiftProgress holds {StoredSettings.FormatFloat(stored)}, outside 0 to 1; read as {safe.ToString(CultureInfo.InvariantCulture)}.");
            return safe;
        }
    }

    public void SetGiftProgress(float progress)
    {
        StoredSettings.SetFloat(StoredKey("GiftProgress"), progress);
        onGiftProgressChanged?.Invoke(progress);
    }

    /// <summary>
    /// "Doll", "Material" or "Show": the first of the doll, material and show-item tables that has a row with
    /// exactly that key; null when none has.
    /// </summary>
    public static string? GetItemType(string? itemKey)
    {
        if (string.IsNullOrEmpty(itemKey)) return null;
        if (ItemDollByte.Instance?.Tem(itemKey) != null) return "Doll";
        if (ItemMaterialByte.Instance?.Tem(itemKey) != null) return "Material";
        if (ItemShowByte.Instance?.Tem(itemKey) != null) return "Show";
        return null;
    }
}
