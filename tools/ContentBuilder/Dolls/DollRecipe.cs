namespace Tintaloo.ContentBuilder.Dolls;

/// <summary>content/dolls/*.json: one procedural doll, its parts in part order (sub-mesh i is part i).</summary>
public sealed class DollRecipe
{
    /// <summary>The model name M: resources go under "Entities/M/".</summary>
    public string model { get; set; } = "";
    /// <summary>Atlas cells per side; each part owns one cell of the albedo and normal atlases.</summary>
    public int atlasGrid { get; set; } = 4;
    public int atlasSize { get; set; } = 512;
    /// <summary>Rings and segments of a full-size blob (smaller blobs get fewer, never under 8).</summary>
    public int rings { get; set; } = 28;
    public int segments { get; set; } = 40;
    public List<PartRecipe> parts { get; set; } = new();
    /// <summary>Front-surface point for finger hints and the spotlight, in model space.</summary>
    public float[] pointGuide { get; set; } = { 0, 0, -1 };
    /// <summary>Squeeze this doll on the parallel solver (for the dolls with the most vertices).</summary>
    public bool parallelSqueeze { get; set; }
}

public sealed class PartRecipe
{
    public string name { get; set; } = "";
    /// <summary>Material colour of the part ("#RRGGBB").</summary>
    public string color { get; set; } = "#FFFFFF";
    /// <summary>Colour drawn into the albedo cell ("#RRGGBB"); unset: white with a hint of <see cref="color"/>.</summary>
    public string? albedo { get; set; }
    /// <summary>Pattern in the albedo cell: none, dots, stripes, hearts.</summary>
    public string pattern { get; set; } = "none";
    public List<BlobRecipe> blobs { get; set; } = new();
    /// <summary>Marks painted into the part's albedo cell, placed in the cell's 0..1 space (u 0.5 faces the front, v 0 is the top).</summary>
    public List<MarkRecipe> marks { get; set; } = new();
}

/// <summary>A painted mark: a "smile" or a "dot", its centre, its width (a fraction of the cell) and colour.</summary>
public sealed class MarkRecipe
{
    public string kind { get; set; } = "dot";
    public float u { get; set; } = 0.5f;
    public float v { get; set; } = 0.5f;
    public float size { get; set; } = 0.08f;
    public string color { get; set; } = "#3A2A40";
}

/// <summary>
/// An ellipsoid: centre, radii, a turn about the z axis (and first about x) in degrees, an optional mirror copy at -x;
/// "box" rounds it towards a cube (2 round .. 12 square), "taper" narrows its top (up to 1, a cone) or its bottom.
/// </summary>
public sealed class BlobRecipe
{
    public float[] center { get; set; } = { 0, 0, 0 };
    public float[] radii { get; set; } = { 1, 1, 1 };
    public float tilt { get; set; }
    public float tiltX { get; set; }
    public float box { get; set; } = 2;
    public float taper { get; set; }
    public bool mirror { get; set; }
}
