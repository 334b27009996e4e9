using Tintaloo.Engine;

namespace ZORVA.UI;

/// <summary>The breathing and bounce every animated button uses unless it sets its own.</summary>
public sealed class ZVButtonGlobalSettings
{
    public const string _M_ASSET_NAME = "ZVButtonGlobalSettingAsset";

    public float BreathPeak = 1.05f;
    public float BreathDuration = 1f;
    public float QBouncePeak = 1.1f;
    public float QBounceDuration = 0.5f;

    private sealed class RunData
    {
        public ZVButtonGlobalSettings? _mInstance;
    }

    private static RunData S => RunState.Get<RunData>();

    /// <summary>The asset, read once per run; a build without it cannot make animated buttons.</summary>
    public static ZVButtonGlobalSettings Instance =>
        S._mInstance ??= SettingsAssets.Load<ZVButtonGlobalSettings>(_M_ASSET_NAME)
            ?? throw new InvalidOperationException("Can not find ZVButtonGlobalSettingAsset");
}
