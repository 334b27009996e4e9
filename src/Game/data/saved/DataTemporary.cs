namespace Tintaloo.Data;

/// <summary>
/// The player's progress and the state pages hand to each other during a run. Run-time values start afresh
/// with each run.
/// </summary>
public sealed class DataTemporary : DataBase<DataTemporary>
{
    private string? _selectedDollKey;
    private GameMode _gameMode = GameMode.Free;

    /// <summary>The doll the colouring page shows; null lets the page use its default doll.</summary>
    public string? selectedDollKey
    {
        get => _selectedDollKey;
        set => _selectedDollKey = value;
    }

    public GameMode gameMode
    {
        get => _gameMode;
        set => _gameMode = value;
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
