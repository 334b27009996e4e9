using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.Game.Doll;

/// <summary>Writes a part's atlas area into its material as "_SubMeshUvRect", so the part's pattern spans its own area.</summary>
public static class SubMeshUVTool
{
    public const string PropertyName = "_SubMeshUvRect";
    private static readonly int s_rectId = Shader.PropertyToID(PropertyName);

    /// <summary>The model name as the boxes know it: every "(Clone)" and then every "_Low" removed.</summary>
    public static string BoxName(string modelName) =>
        modelName.Replace("(Clone)", "", StringComparison.Ordinal).Replace("_Low", "", StringComparison.Ordinal);

    public static bool ReplaceShaderMeshRect(SubMeshUVAsset? asset, string? modelName, int index, Material? material)
    {
        if (material == null || asset == null)
        {
            Log.Error("asset或者mat不存在");
            return false;
        }
        var data = asset.GetUVData(BoxName(modelName ?? ""), index);
        if (data == null) return false;
        material.SetVector(s_rectId, new Vector4(data.minX, data.minY, data.sizeX, data.sizeY));
        return true;
    }
}
