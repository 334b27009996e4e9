using Tintaloo.Engine;

namespace Tintaloo.Services.Promote;

/// <summary>Settings of the native-ad views; this game shows none, so nothing loads it.</summary>
public class NativeAdConfig
{
    public Template? smallPrefab;
    public Template? bigPrefab;
    public Font? font;
    public string appId = "";
    /// <summary>Set in code, never read from the asset.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public Func<bool>? isNativeAdReadyShouldShow;

    public virtual Template? SmallPrefab => smallPrefab;
    public virtual Template? BigPrefab => bigPrefab;
    public virtual Font? Font => font;
}

// The native-ad view components: empty shells, since this game shows no native ads.
public abstract class INativeAdUIAdapter : Component { }

public sealed class NativeAdUIAdapter : INativeAdUIAdapter { }

public sealed class NativeBigAdUIAdapter : INativeAdUIAdapter { }

public sealed class NativeAdUI : Component { }

public sealed class NativeAdInstallBtn : Component { }
