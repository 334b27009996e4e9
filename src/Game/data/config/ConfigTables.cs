namespace Tintaloo.Data;

/// <summary>The fifteen config tables, in the order the first page of a run loads them (one per frame).</summary>
public static class ConfigTables
{
    public static readonly IReadOnlyList<Type> All =
    [
        typeof(CommonByte), typeof(DollColorByte), typeof(ItemDollByte), typeof(ItemDollTypeByte),
        typeof(ItemMaterialByte), typeof(ItemMaterialTypeByte), typeof(ItemShowByte), typeof(ItemShowTypeByte),
        typeof(LevelByte), typeof(LevelTalkByte), typeof(OnlineRewardsByte), typeof(RewardsOderByte),
        typeof(SettlementByte), typeof(SoundTemplateByte), typeof(StringsByte),
    ];

    private static readonly Func<IConfigTable?>[] s_loaders =
    [
        () => CommonByte.Instance, () => DollColorByte.Instance, () => ItemDollByte.Instance, () => ItemDollTypeByte.Instance,
        () => ItemMaterialByte.Instance, () => ItemMaterialTypeByte.Instance, () => ItemShowByte.Instance, () => ItemShowTypeByte.Instance,
        () => LevelByte.Instance, () => LevelTalkByte.Instance, () => OnlineRewardsByte.Instance, () => RewardsOderByte.Instance,
        () => SettlementByte.Instance, () => SoundTemplateByte.Instance, () => StringsByte.Instance,
    ];

    /// <summary>Loads (or returns the loaded) table at that position of <see cref="All"/>; null when it fails to load.</summary>
    public static IConfigTable? Load(int index) => s_loaders[index]();
}
