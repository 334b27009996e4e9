using System.Numerics;

namespace Tintaloo.Engine;

public enum UiDrawKind
{
    Quads,
    Glyphs,
    /// <summary>From here on, drawing is clipped to these quads' opaque texels too (masks nest).</summary>
    MaskPush,
    /// <summary>Ends the innermost mask; its quads are the push's.</summary>
    MaskPop,
}

/// <summary>
/// A run of quads with one texture, or of glyphs with one font, inside one clip rectangle (screen pixels,
/// origin bottom-left). Glyph sizes follow <see cref="Right"/> and <see cref="Up"/>, the screen-space length
/// of one local unit along the graphic's x and y axes.
/// </summary>
public struct UiDrawCommand
{
    public UiDrawKind Kind;
    public Texture? Texture;
    public Material? Material;
    public Font? Font;
    public int Start;
    public int Count;
    public bool Clipped;
    public Rect Clip;
    public Vector2 Right;
    public Vector2 Up;
    /// <summary>The graphic drawn (null for immediate-mode GUI drawing and particles).</summary>
    public Graphic? Source;
    /// <summary>The particle system drawn among the UI, when this run is one.</summary>
    public ParticleSystem? Particles;
}

/// <summary>Everything the UI draws this frame, in drawing order, in screen pixels (origin bottom-left).</summary>
public sealed class UiDrawList
{
    private UiVertex[] _vertices = new UiVertex[1024];
    private UiGlyph[] _glyphs = new UiGlyph[256];
    private UiDrawCommand[] _commands = new UiDrawCommand[128];

    public int VertexCount { get; private set; }
    public int GlyphCount { get; private set; }
    public int CommandCount { get; private set; }

    public ReadOnlySpan<UiVertex> Vertices => _vertices.AsSpan(0, VertexCount);
    public ReadOnlySpan<UiGlyph> Glyphs => _glyphs.AsSpan(0, GlyphCount);
    public ReadOnlySpan<UiDrawCommand> Commands => _commands.AsSpan(0, CommandCount);

    public void Clear()
    {
        VertexCount = GlyphCount = 0;
        Array.Clear(_commands, 0, CommandCount);
        CommandCount = 0;
    }

    /// <summary>Adds a graphic's mesh, transformed to the screen, merging with the previous run where it can.</summary>
    internal void Add(Graphic source, UiMeshBuilder mesh, in Matrix4x4 toScreen, float alpha, bool clipped, Rect clip, Texture texture) =>
        Add(source, source.Material, source.TintColor, mesh, toScreen, alpha, clipped, clip, texture, null);

    /// <summary>Adds a particle system's quads, already in screen pixels.</summary>
    internal void AddParticles(ParticleSystem source, Material material, UiMeshBuilder mesh, float alpha, bool clipped, Rect clip, Texture texture)
    {
        Add(null, material, Color.White, mesh, Matrix4x4.Identity, alpha, clipped, clip, texture, source);
    }

    /// <summary>Starts clipping to a mask graphic's quads; returns the command's index for its pop.</summary>
    internal int PushMask(Graphic source, UiMeshBuilder mesh, in Matrix4x4 toScreen, bool clipped, Rect clip, Texture texture)
    {
        var start = VertexCount;
        Ensure(ref _vertices, VertexCount + mesh.VertexCount);
        foreach (var v in mesh.Vertices)
            _vertices[VertexCount++] = new UiVertex(Vector2.Transform(v.Position, toScreen), v.Uv, v.Color);
        Push(new UiDrawCommand { Kind = UiDrawKind.MaskPush, Texture = texture, Start = start, Count = mesh.VertexCount, Clipped = clipped, Clip = clip, Source = source });
        return CommandCount - 1;
    }

    /// <summary>Ends the mask started by the push at <paramref name="pushIndex"/>.</summary>
    internal void PopMask(int pushIndex)
    {
        var push = _commands[pushIndex];
        push.Kind = UiDrawKind.MaskPop;
        Push(push);
    }

    /// <summary>Adds quads and glyphs already in screen pixels (the immediate-mode GUI).</summary>
    internal void AddScreen(UiMeshBuilder mesh, bool clipped, Rect clip, Texture texture) =>
        Add(null, null, Color.White, mesh, Matrix4x4.Identity, 1f, clipped, clip, texture, null);

    private void Add(Graphic? source, Material? material, Color tint, UiMeshBuilder mesh, in Matrix4x4 toScreen, float alpha, bool clipped, Rect clip, Texture texture,
        ParticleSystem? particles)
    {
        var tinted = tint != Color.White;
        if (mesh.VertexCount > 0)
        {
            var start = VertexCount;
            Ensure(ref _vertices, VertexCount + mesh.VertexCount);
            foreach (var v in mesh.Vertices)
            {
                var p = Vector2.Transform(v.Position, toScreen);
                var c = v.Color;
                if (tinted) c = Tint(c, tint);
                if (alpha < 1f) c = c with { A = (byte)(c.A * alpha) };
                _vertices[VertexCount++] = new UiVertex(p, v.Uv, c);
            }
            ref var last = ref LastCommand();
            if (CommandCount > 0 && last.Kind == UiDrawKind.Quads && ReferenceEquals(last.Texture, texture)
                && ReferenceEquals(last.Material, material) && last.Clipped == clipped && (!clipped || last.Clip == clip)
                && last.Start + last.Count == start && ReferenceEquals(last.Particles, particles))
                last.Count += mesh.VertexCount;
            else
                Push(new UiDrawCommand { Kind = UiDrawKind.Quads, Texture = texture, Material = material, Start = start, Count = mesh.VertexCount, Clipped = clipped, Clip = clip, Source = source, Particles = particles });
        }
        if (mesh.GlyphCount > 0 && mesh.Font != null)
        {
            var start = GlyphCount;
            Ensure(ref _glyphs, GlyphCount + mesh.GlyphCount);
            foreach (var g in mesh.Glyphs)
            {
                var copy = g;
                copy.Position = Vector2.Transform(g.Position, toScreen);
                if (tinted) copy.Color = Tint(copy.Color, tint);
                if (alpha < 1f) copy.Color = copy.Color with { A = (byte)(copy.Color.A * alpha) };
                _glyphs[GlyphCount++] = copy;
            }
            var right = new Vector2(toScreen.M11, toScreen.M12);
            var up = new Vector2(toScreen.M21, toScreen.M22);
            Push(new UiDrawCommand { Kind = UiDrawKind.Glyphs, Font = mesh.Font, Start = start, Count = mesh.GlyphCount, Clipped = clipped, Clip = clip, Right = right, Up = up, Source = source });
        }
    }

    private static Color32 Tint(Color32 c, Color t) =>
        new((byte)(c.R * t.R), (byte)(c.G * t.G), (byte)(c.B * t.B), (byte)(c.A * Math.Clamp(t.A, 0f, 1f)));

    private ref UiDrawCommand LastCommand() => ref _commands[Math.Max(0, CommandCount - 1)];

    private void Push(UiDrawCommand c)
    {
        Ensure(ref _commands, CommandCount + 1);
        _commands[CommandCount++] = c;
    }

    private static void Ensure<T>(ref T[] a, int n)
    {
        if (n <= a.Length) return;
        Array.Resize(ref a, Math.Max(n, a.Length * 2));
    }
}

/// <summary>A device that draws the UI's draw list (the desktop renderer); headless hosts have none.</summary>
public interface IUiRenderDevice
{
    void Draw(UiDrawList list);
}
