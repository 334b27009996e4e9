using Tintaloo.Engine;

namespace Tintaloo.Runtime.Base.Settings;

/// <summary>
/// Finds a settings asset among the built-in resources and keeps it for the run: the sub-game asset wins over
/// the main one. A failed load is not remembered, so every later read tries both names again.
/// </summary>
public abstract class IScriptableObjectReader<TReader, TAsset>
    where TReader : IScriptableObjectReader<TReader, TAsset>, new()
    where TAsset : class
{
    private static readonly TReader s_reader = new();
    private static TAsset? s_asset;
    private static RunScope s_run;

    /// <summary>The main resource name of the asset.</summary>
    public abstract string ScriptableObjectAssetNameInResources { get; }

    /// <summary>The resource name of a sub-game's own asset, read first.</summary>
    public abstract string SubGameScriptableObjectAssetNameInResources { get; }

    public static TAsset? ScriptableObject
    {
        get
        {
            if (s_run.IsNewRun()) s_asset = null;
            if (s_asset == null)
            {
                s_asset = SettingsAssets.Load<TAsset>(s_reader.SubGameScriptableObjectAssetNameInResources);
                if (s_asset == null)
                {
                    var main = s_reader.ScriptableObjectAssetNameInResources;
                    s_asset = SettingsAssets.Load<TAsset>(main);
                    if (s_asset == null) Log.Error("Resources 资源目录中无法找到 配置文件 -> " + main);
                }
            }
            return s_asset;
        }
    }
}
