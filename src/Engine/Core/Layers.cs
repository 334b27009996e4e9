namespace Tintaloo.Engine;

/// <summary>
/// The 32 object layers by name. A camera draws, and a ray or overlap query sees, the layers set in its mask;
/// masks are made from names here so content and code never hard-code layer numbers.
/// </summary>
public static class Layers
{
    public const int Count = 32;

    /// <summary>The named layers every host starts with; content may name the free slots with <see cref="SetName"/>.</summary>
    private static readonly (int Index, string Name)[] s_defaults =
    [
        (0, "Default"), (Physics.IgnoreRaycastLayer, "Ignore Raycast"), (5, "UI"), (8, "Special1"), (9, "Special2"),
    ];

    private static readonly string[] s_names = new string[Count];

    static Layers() => Reset();

    /// <summary>The index of a named layer, or -1 when no layer has that name (names match exactly).</summary>
    public static int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        return Array.IndexOf(s_names, name);
    }

    /// <summary>The name of a layer, or "" for an unnamed layer or an index outside 0 to 31.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < Count ? s_names[layer] : "";

    /// <summary>The mask with the bit of every named layer set; names that are no layer add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var name in names)
        {
            var i = NameToLayer(name);
            if (i >= 0) mask |= 1 << i;
        }
        return mask;
    }

    /// <summary>Names (or, with an empty name, unnames) one layer. Layer 0 stays "Default".</summary>
    public static void SetName(int layer, string name)
    {
        if (layer is <= 0 or >= Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers 1 to 31 can be named");
        var other = NameToLayer(name);
        if (other >= 0 && other != layer) throw new ArgumentException($"layer name '{name}' is already layer {other}", nameof(name));
        s_names[layer] = name ?? "";
    }

    /// <summary>Back to the default names (every host starts from them).</summary>
    internal static void Reset()
    {
        Array.Fill(s_names, "");
        foreach (var (index, name) in s_defaults) s_names[index] = name;
    }
}
