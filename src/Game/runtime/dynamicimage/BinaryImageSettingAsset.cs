using System.Text.Json.Serialization;
using Tintaloo.Engine;
using Tintaloo.Runtime.Base;

namespace Tintaloo.Runtime.DynamicImage;

/// <summary>How a released texture goes.</summary>
public enum BinaryDataMode
{
    None = 0,
    /// <summary>The texture object is destroyed.</summary>
    Binary = 1,
    Virtual = 2,
}

public enum BinaryDataFormat
{
    PNG = 0,
    WebP = 1,
}

public enum TextureSize
{
    Int32 = 32,
    Int64 = 64,
    Int128 = 128,
    Int256 = 256,
    Int512 = 512,
    Int1024 = 1024,
    Int2048 = 2048,
    Int4096 = 4096,
}

/// <summary>
/// Settings of the dynamic image system, read from the built-in resources as "BinaryImageSetting".
/// Only <see cref="dataMode"/>, <see cref="isCreateSpriteWhenNullInfo"/> and <see cref="isAutoSetOffset"/> matter
/// at run time; the rest describe how the images were prepared.
/// </summary>
public sealed class BinaryImageSettingAsset
{
    /// <summary>The settings loaded in this run.</summary>
    private sealed class RunData
    {
        public BinaryImageSettingAsset? Instance;
    }

    private static RunData S => RunState.Get<RunData>();

    public const string ResourceName = "BinaryImageSetting";

    public BinaryDataMode dataMode = BinaryDataMode.Binary;
    public BinaryDataFormat formatMode = BinaryDataFormat.PNG;
    public TextureSize limitSize = TextureSize.Int2048;
    public bool isCreateSpriteWhenNullInfo = true;
    public bool isAutoSetOffset;
    public bool isLimitSizeOfOriginal = true;
    public bool isBackupOriginPictures;
    public bool isIgnoreBackupFolderInEngine = true;
    public string backupFolderName = "[TexturesBackup]";
    public string backupFolderIgnoredName = "[TexturesBackup]~";

    /// <summary>Makes the binding loader of a component; the default picks by the component found beside it.</summary>
    [JsonIgnore] public Func<DynamicAsset, ILoader?>? CreateLoaderDelegate;

    [JsonIgnore] public string BackupFolderPath => "Assets/" + backupFolderName;
    [JsonIgnore] public string BackupFolderIgnoredPath => "Assets/" + backupFolderIgnoredName;

    /// <summary>
    /// The loaded settings. While the asset is missing, every read logs the error and tries again, and the
    /// built-in defaults stand in so images still bind.
    /// </summary>
    public static BinaryImageSettingAsset Instance
    {
        get
        {
            if (S.Instance == null)
            {
                S.Instance = SettingsAssets.Load<BinaryImageSettingAsset>(ResourceName);
                if (S.Instance == null)
                {
                    Log.Error("No BinaryImageSetting in Resources");
                    return new BinaryImageSettingAsset { CreateLoaderDelegate = DefaultLoaders.Create };
                }
            }
            S.Instance.CreateLoaderDelegate ??= DefaultLoaders.Create;
            return S.Instance;
        }
    }
}
