namespace Tintaloo.Game.Doll;

/// <summary>One part's area of the doll's texture atlas: lower-left corner and size in UV space.</summary>
public sealed class SubMeshUVData
{
    public float minX;
    public float minY;
    public float sizeX;
    public float sizeY;
}

/// <summary>The part areas of one model, by part index; the model is named without "(Clone)" and "_Low".</summary>
public sealed class SubMeshUVDataBox
{
    public string? modelName;
    public SubMeshUVData?[] subMeshUVDataArray = [];
}

/// <summary>The part areas of every doll model, carried by the doll template.</summary>
public sealed class SubMeshUVAsset
{
    public List<SubMeshUVDataBox> subMeshUVDataList = new();

    /// <summary>The first box of that exact model name; null when there is none.</summary>
    public SubMeshUVDataBox? GetRectDataBox(string? modelName)
    {
        foreach (var box in subMeshUVDataList)
            if (box != null && string.Equals(box.modelName, modelName, StringComparison.Ordinal)) return box;
        return null;
    }

    /// <summary>The model's area of a part; null for a missing box or an index outside its array.</summary>
    public SubMeshUVData? GetUVData(string? modelName, int index)
    {
        var box = GetRectDataBox(modelName);
        if (box == null || index < 0 || index >= box.subMeshUVDataArray.Length) return null;
        return box.subMeshUVDataArray[index];
    }
}
