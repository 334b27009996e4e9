using System.Numerics;

namespace Tintaloo.Engine;

/// <summary>Draws a copy of its graphic under it, moved by <see cref="EffectDistance"/>, in <see cref="EffectColor"/>.</summary>
public class Shadow : Component, IMeshModifier
{
    public Color EffectColor = new(0, 0, 0, 0.5f);
    public Vector2 EffectDistance = new(1, -1);
    public bool UseGraphicAlpha = true;

    public virtual void ModifyMesh(UiMeshBuilder mesh)
    {
        int v = mesh.VertexCount, g = mesh.GlyphCount;
        mesh.AddCopy(v, g, EffectDistance, EffectColor, UseGraphicAlpha);
        mesh.MoveToFront(v, g);
    }
}

/// <summary>Draws four moved copies of its graphic under it (an outline).</summary>
public sealed class Outline : Shadow
{
    public override void ModifyMesh(UiMeshBuilder mesh)
    {
        int v = mesh.VertexCount, g = mesh.GlyphCount;
        var d = EffectDistance;
        mesh.AddCopy(v, g, d, EffectColor, UseGraphicAlpha);
        mesh.AddCopy(v, g, new Vector2(d.X, -d.Y), EffectColor, UseGraphicAlpha);
        mesh.AddCopy(v, g, new Vector2(-d.X, d.Y), EffectColor, UseGraphicAlpha);
        mesh.AddCopy(v, g, -d, EffectColor, UseGraphicAlpha);
        mesh.MoveToFront(v, g);
    }
}
