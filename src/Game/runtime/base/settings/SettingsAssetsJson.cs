using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;
using Tintaloo.Engine;

namespace Tintaloo.Runtime.Base.Settings;

/// <summary>
/// JSON metadata of the game's settings assets made when the game is compiled, with the options every settings
/// asset is read with: reading them at start-up then builds no reader by reflection at run time. An asset of a
/// type not listed here is still read, by reflection.
/// </summary>
[JsonSourceGenerationOptions(
    IncludeFields = true,
    PropertyNameCaseInsensitive = true,
    ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UseStringEnumConverter = true)]
[JsonSerializable(typeof(SettingAsset))]
[JsonSerializable(typeof(ZORVA.Brightquill.BrightquillSettingAsset))]
[JsonSerializable(typeof(Tintaloo.Framework.SoundGatherInfoConfig))]
[JsonSerializable(typeof(Tintaloo.Framework.ResourcesVariantsConfig))]
[JsonSerializable(typeof(Tintaloo.CommonUI.Panels.GameSettingConfig))]
[JsonSerializable(typeof(ZORVA.UI.ZVButtonGlobalSettings))]
[JsonSerializable(typeof(ZORVA.UI.AnimationCurveAsset))]
[JsonSerializable(typeof(Tintaloo.Runtime.DynamicImage.BinaryImageSettingAsset))]
[JsonSerializable(typeof(Tintaloo.Game.Squeeze.SlimeDataAsset))]
internal sealed partial class SettingsAssetsJson : JsonSerializerContext
{
#pragma warning disable CA2255 // the game's settings assets are read from the first line of a start on
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install() => SettingsAssets.UseGeneratedMetadata(Default);
}
