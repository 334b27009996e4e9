/*
 * Supplies the two resource names from which the inherited static getter loads the settings.
 */
namespace Tintaloo.Runtime.Base.Settings;

/// <summary>Reads the application settings: <c>SettingReader.ScriptableObject</c>.</summary>
public sealed class SettingReader : IScriptableObjectReader<SettingReader, SettingAsset>
{
    public override string ScriptableObjectAssetNameInResources => "SettingAsset";
    /// <summary>
    /// If this one loads, the main asset is neither read nor merged in.
    /// </summary>
    public override string SubGameScriptableObjectAssetNameInResources => "SubGameSettingAsset";
}
