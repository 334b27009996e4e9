/*
 * Turns camera frames, blits and texture stamps into rlgl calls and keeps the GL copies of
 * textures, render targets and meshes. Copies are made on demand: Upload, Target and Mesh store
 * them in the asset's DeviceData with this device as DeviceOwner, and list them in _live so that
 * Dispose can free what was not released. Render clears, draws the sky, then the meshes, and
 * finally shrinks a supersampled picture. Drawing starts by flushing raylib's own batch and ends
 * by restoring the state its 2D calls expect, so both kinds of drawing can alternate on the GL
 * thread.
 */
using System.Numerics;
using Raylib_cs;
using RTexture = Raylib_cs.Texture2D;
using RRenderTexture = Raylib_cs.RenderTexture2D;

namespace Tintaloo.Engine.Raylib;

using Image = Raylib_cs.Image; // the engine has a UI Image too

/// <summary>
/// Draws cameras with GL through raylib. Device textures hold rows bottom first (as engine textures do), so raylib's
/// own 2D calls must draw them with a negative source height; <see cref="GetTexture"/> hands them to UI code.
/// Render textures with anti-aliasing above 1 are drawn at twice the size and filtered down, since GL render
/// targets here get no multisampling.
/// </summary>
public sealed unsafe class RaylibGraphicsDevice : IGraphicsDevice, IDisposable
{
    private const int CullFront = 0; // rlgl's RL_CULL_FACE_FRONT: GL front = counter-clockwise = our back
    private const int CullBack = 1;

    private readonly ShaderPrograms _programs = new();
    // Device copies by themselves, never the assets: holding an asset here would keep it from ever being unloaded.
    private readonly HashSet<IDisposable> _live = new();
    /// <summary>
    /// Built on first use by QuadMesh and shared by the sky, the blits and the downsampling.
    /// </summary>
    private Mesh? _quad;
    private Material? _blitMaterial;

    public int ScreenWidth => Raylib_cs.Raylib.GetScreenWidth();
    public int ScreenHeight => Raylib_cs.Raylib.GetScreenHeight();

    /// <summary>
    /// Takes the device's live set so that it can strike itself off when disposed, whether through
    /// Release or through the device's own Dispose.
    /// </summary>
    private sealed class TextureData(HashSet<IDisposable> live) : IDisposable
    {
        public RTexture Gpu;
        /// <summary>
        /// The texture version last sent to GL; Upload compares it with the asset's to skip
        /// unchanged pixels.
        /// </summary>
        public int Version = -1;
        private bool _disposed;

        public void Dispose()
        {
            // An asset can still point here after the device was disposed, and its later Release
            // comes through again; the flag keeps the GL id from being freed twice.
            if (_disposed) return;
            _disposed = true;
            live.Remove(this);
            if (Gpu.Id != 0) Raylib_cs.Raylib.UnloadTexture(Gpu);
        }
    }

    private sealed class TargetData(HashSet<IDisposable> live) : IDisposable
    {
        public RRenderTexture Target;
        public RRenderTexture Large; // drawn into when supersampling
        public int Scale = 1;
        private bool _disposed;

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            live.Remove(this);
            Raylib_cs.Raylib.UnloadRenderTexture(Target);
            // Large is loaded only for a scale above 1; otherwise it is an empty struct with
            // nothing to free.
            if (Scale > 1) Raylib_cs.Raylib.UnloadRenderTexture(Large);
        }
    }

    // ---- textures ----

    public void Upload(Texture2D texture)
    {
        if (texture.DeviceOwner == this && texture.DeviceData is TextureData known && known.Version == texture.Version) return;
        var pixels = texture.PixelData;
        // Without readable pixels, a copy that this device already made stays in use as it is; the
        // warning is only for a texture it doesn't own.
        if (pixels == null)
        {
            if (texture.DeviceOwner != this) Log.Warning($"Texture '{texture.Name}' is not readable and was never uploaded.");
            return;
        }
        var data = texture.DeviceOwner == this ? texture.DeviceData as TextureData : null;
        fixed (Color32* p = pixels)
        {
            // An unchanged size allows the pixels to be replaced in place, which keeps the GL id.
            // Another size needs a new GL texture, but the same TextureData goes on holding it, so
            // references to that object stay valid.
            if (data != null && data.Gpu.Width == texture.Width && data.Gpu.Height == texture.Height)
            {
                Raylib_cs.Raylib.UpdateTexture(data.Gpu, p);
            }
            else
            {
                if (data != null) Raylib_cs.Raylib.UnloadTexture(data.Gpu);
                // The image only borrows the pinned managed array, so it must not be passed to
                // UnloadImage. LoadTextureFromImage has to run inside the fixed block, while the
                // pointer holds.
                var image = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                data ??= new TextureData(_live);
                data.Gpu = Raylib_cs.Raylib.LoadTextureFromImage(image);
            }
        }
        ApplySampling(data.Gpu, texture);
        data.Version = texture.Version;
        texture.DeviceData = data;
        texture.DeviceOwner = this;
        _live.Add(data);
    }

    /// <summary>
    /// Filter modes other than Point become bilinear, and wrap modes other than Clamp and Mirror
    /// become repeat.
    /// </summary>
    private static void ApplySampling(RTexture gpu, Texture texture)
    {
        Raylib_cs.Raylib.SetTextureFilter(gpu, texture.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib_cs.Raylib.SetTextureWrap(gpu, texture.WrapMode switch
        {
            TextureWrapMode.Clamp => TextureWrap.Clamp,
            TextureWrapMode.Mirror => TextureWrap.MirrorRepeat,
            _ => TextureWrap.Repeat,
        });
    }

    /// <summary>
    /// Allocates the GL target ahead of its first use; Target does nothing more when a fitting one
    /// exists.
    /// </summary>
    public void Prepare(RenderTexture target) => Target(target);

    /// <summary>
    /// Returns the target's GL buffers, rebuilding them when the size or the supersampling scale no
    /// longer fits, which loses the picture they held. For example, 512x256 with AntiAliasing 4
    /// gets a 512x256 Target and a 1024x512 Large; AntiAliasing 8 gives the same, as the scale is
    /// only ever 1 or 2.
    /// </summary>
    private TargetData Target(RenderTexture rt)
    {
        var data = rt.DeviceOwner == this ? rt.DeviceData as TargetData : null;
        var scale = rt.AntiAliasing > 1 ? 2 : 1;
        if (data != null && data.Target.Texture.Width == rt.Width && data.Target.Texture.Height == rt.Height && data.Scale == scale) return data;
        data?.Dispose();
        data = new TargetData(_live) { Target = Raylib_cs.Raylib.LoadRenderTexture(rt.Width, rt.Height), Scale = scale };
        if (scale > 1)
        {
            data.Large = Raylib_cs.Raylib.LoadRenderTexture(rt.Width * scale, rt.Height * scale);
            // Downsample relies on this filter to average texels; point sampling would pick one of
            // each four.
            Raylib_cs.Raylib.SetTextureFilter(data.Large.Texture, TextureFilter.Bilinear);
        }
        ApplySampling(data.Target.Texture, rt);
        rt.DeviceData = data;
        rt.DeviceOwner = this;
        _live.Add(data);
        return data;
    }

    /// <summary>The GL texture of an engine texture (uploaded when needed), rows bottom first; null when it has none.</summary>
    public RTexture? GetTexture(Texture? texture)
    {
        switch (texture)
        {
            case Texture2D t when t.Exists():
                Upload(t);
                // Upload may have found no pixels and made nothing, so the data is checked again
                // here.
                return t.DeviceData is TextureData d ? d.Gpu : null;
            case RenderTexture rt when rt.Exists():
                // Hands out the normal-size picture, not Large, so a supersampled camera's work
                // shows up only once Downsample has run.
                return Target(rt).Target.Texture;
            default:
                return null;
        }
    }

    public void Release(Texture texture)
    {
        // A texture owned by another device is left alone. Clearing both fields afterwards makes
        // the next use start with a fresh upload.
        if (texture.DeviceOwner != this) return;
        (texture.DeviceData as IDisposable)?.Dispose();
        texture.DeviceData = null;
        texture.DeviceOwner = null;
    }

    // ---- meshes ----

    private DeviceMesh? Mesh(Mesh mesh)
    {
        var data = mesh.DeviceOwner == this ? mesh.DeviceData as DeviceMesh : null;
        // A changed topology or the gain or loss of tangents calls for new GPU buffers; other
        // changes go through Update on the existing ones.
        if (data != null && (data.Topology != mesh.TopologyVersion || data.HadTangents != mesh.HasTangents))
        {
            data.Dispose();
            data = null;
        }
        if (data == null)
        {
            // An empty mesh gets no GPU copy, and callers read the null as nothing to draw.
            if (mesh.VertexCount == 0 || mesh.SubMeshCount == 0) return null;
            data = new DeviceMesh(mesh, _live);
            mesh.DeviceData = data;
            mesh.DeviceOwner = this;
            _live.Add(data);
            return data;
        }
        data.Update(mesh);
        return data;
    }

    /// <summary>Makes or refreshes the GPU copy of a mesh now (it is otherwise done when it is drawn).</summary>
    public void Upload(Mesh mesh) => Mesh(mesh);

    /// <summary>GL chunks a mesh was split into (for checks; 16-bit indices allow 65,535 vertices per chunk).</summary>
    public int ChunkCount(Mesh mesh) => Mesh(mesh)?.ChunkCount ?? 0;

    public void Release(Mesh mesh)
    {
        if (mesh.DeviceOwner != this) return;
        (mesh.DeviceData as DeviceMesh)?.Dispose();
        mesh.DeviceData = null;
        mesh.DeviceOwner = null;
    }

    // ---- drawing ----

    public void Render(CameraFrame frame)
    {
        // Raylib queues its 2D draws. Those still waiting must go out before the target, viewport
        // and shader change, or they would land in this camera's picture.
        Rlgl.DrawRenderBatchActive();
        var vp = frame.Viewport;
        TargetData? target = frame.Target != null && frame.Target.Exists() ? Target(frame.Target) : null;
        var scale = target?.Scale ?? 1;
        // BeginTextureMode sets the viewport to the whole target, so the camera's own viewport has
        // to be set after it. With supersampling that is scaled too: 640x360 at scale 2 covers
        // 1280x720 of Large.
        if (target != null) Raylib_cs.Raylib.BeginTextureMode(scale > 1 ? target.Large : target.Target);
        var x = vp.X * scale;
        var y = vp.Y * scale;
        var w = vp.Width * scale;
        var h = vp.Height * scale;
        Rlgl.Viewport(x, y, w, h);
        Clear(frame, x, y, w, h);

        // Comes after Clear because DrawSky leaves depth testing and culling switched off.
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        // Matrices follow the row-vector order of System.Numerics: world, then view, then
        // projection. They are transposed on their way to rlgl, whose matrix layout is the other
        // way round.
        var viewProjection = frame.View * frame.Projection;
        // Drawn in list order with no sorting here, so transparent draws must already be placed
        // behind the opaque ones and in the order they should blend.
        foreach (var d in frame.Draws)
            DrawMesh(d, viewProjection, frame.Lighting);
        RestoreState();

        if (target != null)
        {
            Raylib_cs.Raylib.EndTextureMode();
            // Waits for EndTextureMode, since Downsample opens a texture mode of its own on the
            // normal-size target.
            if (scale > 1) Downsample(target);
        }
        else
        {
            // EndTextureMode resets the viewport for a target; on the screen it must be widened by
            // hand, or later 2D drawing would be squeezed into this camera's part.
            Rlgl.Viewport(0, 0, Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight());
        }
    }

    private void Clear(CameraFrame frame, int x, int y, int w, int h)
    {
        if (frame.ClearFlags == CameraClearFlags.Nothing) return;
        Rlgl.EnableScissorTest();
        // A GL clear ignores the viewport and obeys only the scissor, so without this a camera
        // covering half the screen would wipe the other half.
        Rlgl.Scissor(x, y, w, h);
        var (r, g, b, a) = frame.BackgroundColor.ToBytes();
        Rlgl.ClearColor(r, g, b, a);
        // ClearScreenBuffers wipes colour and depth together; masking the colour writes leaves
        // only the depth cleared.
        if (frame.ClearFlags == CameraClearFlags.Depth) Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableScissorTest();
        // With the Skybox flag but no sky material, the background colour cleared above is what
        // remains.
        if (frame.ClearFlags == CameraClearFlags.Skybox && frame.Skybox != null) DrawSky(frame);
    }

    private void DrawSky(CameraFrame frame)
    {
        var sky = frame.Skybox!;
        // A sky material whose shader isn't named "Skybox/..." is drawn with the gradient shader.
        var shader = sky.Shader.Name.StartsWith("Skybox/", StringComparison.OrdinalIgnoreCase) ? sky.Shader.Name : Engine.Shader.SkyboxGradient;
        var program = _programs.Get(shader, true, new ShaderVariant(Pattern: SkyPattern(shader, sky)));
        if (program == null) return;
        // Directions only: drop the camera's position from the view.
        var view = frame.View;
        view.Translation = Vector3.Zero;
        Matrix4x4.Invert(view * frame.Projection, out var inv);
        // The sky neither tests nor writes depth, so the freshly cleared depth stays and whatever
        // is drawn next covers it.
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(program.Shader.Id);
        if (program.InvViewProjection >= 0) Rlgl.SetUniformMatrix(program.InvViewProjection, Matrix4x4.Transpose(inv));
        // Either colour alone is enough to switch the gradient on.
        SetFloat(program.HasGradient, sky.HasProperty("_TopColor") || sky.HasProperty("_BottomColor") ? 1f : 0f);
        var slots = ApplyMaterial(program, sky);
        DrawChunks(QuadMesh(), 0);
        UnbindTextures(slots);
        Rlgl.DisableShader();
        Rlgl.EnableDepthMask();
    }

    private static readonly int PatternId = Engine.Shader.PropertyToID("_Pattern");
    private const int SkyPatternKinds = 6;

    /// <summary>The gradient sky's pattern kind, 1 to 6, or 0 for none (also for a value no pattern has).</summary>
    internal static int SkyPattern(string shader, Material sky)
    {
        if (!string.Equals(shader, Engine.Shader.SkyboxGradient, StringComparison.OrdinalIgnoreCase)) return 0;
        // Written as a negated comparison so that NaN also counts as no pattern.
        if (!sky.TryGetFloat(PatternId, out var pattern) || !(pattern > 0.5f)) return 0;
        // Rounds to the nearest kind, halves upwards: 2.5 gives 3 and 6.4 gives 6, while 6.5 gives
        // 7, which is out of range and returns 0.
        var kind = (int)MathF.Floor(pattern + 0.5f);
        return kind is >= 1 and <= SkyPatternKinds ? kind : 0;
    }

    private void DrawMesh(in DrawCall d, Matrix4x4 viewProjection, LightingState lighting)
    {
        var mesh = Mesh(d.Mesh);
        if (mesh == null) return;
        // The variant selects a separately compiled program, so both choices must be known before
        // the program is fetched.
        var variant = new ShaderVariant(NormalMap: HasNormalMap(d.Material), Trilight: lighting.AmbientMode == AmbientMode.Trilight);
        var program = _programs.Get(d.Material.Shader.Name, false, variant);
        if (program == null) return;
        Rlgl.EnableShader(program.Shader.Id);
        var world = d.World;
        if (program.Mvp >= 0) Rlgl.SetUniformMatrix(program.Mvp, Matrix4x4.Transpose(world * viewProjection));
        if (program.Model >= 0) Rlgl.SetUniformMatrix(program.Model, Matrix4x4.Transpose(world));
        // Normals need the transposed inverse of the world matrix. That transpose and the one made
        // for rlgl cancel out, so the plain inverse is sent. A matrix with no inverse, such as a
        // scale of 0 on one axis, falls back to identity.
        if (program.Normal >= 0) Rlgl.SetUniformMatrix(program.Normal, Matrix4x4.Invert(world, out var inv) ? inv : Matrix4x4.Identity);
        if (program.Lit) SetLighting(program, lighting);
        var slots = ApplyMaterial(program, d.Material);
        // From queue 2500 up, a draw blends and is still hidden by nearer opaque surfaces, but
        // writes no depth, so it can't hide what is drawn after it.
        var transparent = d.Material.RenderQueue >= 2500;
        if (transparent) { Rlgl.EnableColorBlend(); Rlgl.DisableDepthMask(); }
        else Rlgl.DisableColorBlend();
        // A "_Cull" value on the material wins over the shader's default.
        SetCull(d.Material.TryGetFloat(CullId, out var cull) ? (int)cull : program.DefaultCull);
        DrawChunks(mesh, d.SubMesh);
        UnbindTextures(slots);
        // The opaque branch doesn't turn depth writes on, so a transparent draw has to give them
        // back for the next one.
        Rlgl.EnableDepthMask();
    }

    private static readonly int CullId = Engine.Shader.PropertyToID("_Cull");
    private static readonly int BumpId = Engine.Shader.PropertyToID("_BumpMap");
    private static readonly int NormalMapId = Engine.Shader.PropertyToID("normalMap");

    /// <summary>A lit material bends its normals when it has the "_NORMALMAP" keyword and a normal map to read.</summary>
    private static bool HasNormalMap(Material m) =>
        m.IsKeywordEnabled("_NORMALMAP") && (m.GetTexture(BumpId) ?? m.GetTexture(NormalMapId)) != null;

    private static void SetCull(int mode)
    {
        // Values other than 0 and 1 cull back faces, as 2 does.
        switch (mode)
        {
            case 0: Rlgl.DisableBackfaceCulling(); break;
            case 1: Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(CullBack); break; // our front is GL's back
            default: Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(CullFront); break;
        }
    }

    /// <summary>
    /// Draws with whatever shader, uniforms and textures are bound at the time, so callers set
    /// those first. A chunk whose vertex array can't be bound is skipped.
    /// </summary>
    private void DrawChunks(DeviceMesh mesh, int subMesh)
    {
        foreach (var c in mesh.ChunksOf(subMesh))
        {
            if (!Rlgl.EnableVertexArray(c.Gpu.VaoId)) continue;
            // The null pointer makes GL read the indices from the buffer bound with the vertex
            // array, starting at its first one.
            Rlgl.DrawVertexArrayElements(0, c.IndexCount, null);
            Rlgl.DisableVertexArray();
        }
    }

    /// <summary>
    /// A location of -1 means the program lacks the uniform. Skipping it here, as SetVec3 and
    /// SetVec4 do too, lets callers set values without asking first.
    /// </summary>
    private static void SetFloat(int loc, float v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);
    }

    private static void SetVec3(int loc, Vector3 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    }

    private static void SetVec4(int loc, Vector4 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
    }

    private static void SetLighting(ShaderProgram p, LightingState l)
    {
        // Normalizing a zero vector would give NaN and spoil the lighting, so a light without a
        // direction shines straight down.
        var dir = l.LightDirection.LengthSquared() > 0 ? Vector3.Normalize(l.LightDirection) : -Vector3.UnitY;
        SetVec3(p.LightDir, dir);
        // Intensity is folded into the colour, which may pass 1: (1, 0.5, 0) at intensity 2 is
        // sent as (2, 1, 0).
        SetVec3(p.LightColor, new Vector3(l.LightColor.R, l.LightColor.G, l.LightColor.B) * l.LightIntensity);
        SetVec3(p.AmbientSky, new Vector3(l.AmbientSky.R, l.AmbientSky.G, l.AmbientSky.B));
        SetVec3(p.AmbientEquator, new Vector3(l.AmbientEquator.R, l.AmbientEquator.G, l.AmbientEquator.B));
        SetVec3(p.AmbientGround, new Vector3(l.AmbientGround.R, l.AmbientGround.G, l.AmbientGround.B));
    }

    /// <summary>Sets every property the program has a uniform for, binds its textures (white when unset); returns the slots used.</summary>
    private int ApplyMaterial(ShaderProgram p, Material m)
    {
        foreach (var (id, value) in m.FloatValues) SetFloat(p.Location(id), value);
        foreach (var (id, value) in m.VectorValues) SetVec4(p.Location(id), value);
        foreach (var (id, value) in m.ColorValues) SetVec4(p.Location(id), value.ToVector4());
        // Sent even if the material's colour list doesn't hold it, because GL keeps uniform values
        // between draws and the previous material's colour would stay.
        SetVec4(p.Location(Material.ColorId), m.Color.ToVector4());
        SetVec4(p.MainTexSt, m.GetTextureScaleOffset(Material.MainTexId));
        SetFloat(p.TimeSeconds, (float)Time.UnscaledElapsedSeconds);
        // Every texture is uploaded before any is bound: an upload binds its own texture to the active unit and then
        // unbinds it, which would leave a unit bound just before it empty (sampled as black).
        var samplers = p.Samplers.Length;
        Span<uint> ids = stackalloc uint[samplers];
        for (var i = 0; i < samplers; i++)
        {
            var id = p.SamplerIds[i];
            // Both loops skip samplers by this same test, so an entry of ids left at 0 is never
            // bound.
            if (p.Location(id) < 0) continue;
            var tex = m.GetTexture(id);
            // A normal map may be stored under either name; HasNormalMap looks them up in the same
            // order.
            if (id == BumpId) tex ??= m.GetTexture(NormalMapId);
            ids[i] = (GetTexture(tex) ?? GetTexture(Texture2D.WhiteTexture)!.Value).Id;
        }
        // Counts only samplers the program really has, so the units are filled without gaps. With
        // three samplers and the second one absent, the first gets unit 0, the third gets unit 1,
        // and 2 is returned.
        var slot = 0;
        for (var i = 0; i < samplers; i++)
        {
            var loc = p.Location(p.SamplerIds[i]);
            if (loc < 0) continue;
            Rlgl.ActiveTextureSlot(slot);
            Rlgl.EnableTexture(ids[i]);
            var s = slot;
            Rlgl.SetUniform(loc, &s, (int)ShaderUniformDataType.Sampler2D, 1);
            slot++;
        }
        Rlgl.ActiveTextureSlot(0);
        return slot;
    }

    /// <summary>
    /// Expects the count that ApplyMaterial returned, and ends with unit 0 active, where raylib's
    /// own drawing binds its textures.
    /// </summary>
    private static void UnbindTextures(int slots)
    {
        for (var i = slots - 1; i >= 0; i--)
        {
            Rlgl.ActiveTextureSlot(i);
            Rlgl.DisableTexture();
        }
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>Back to what raylib's own 2D drawing expects.</summary>
    private static void RestoreState()
    {
        Rlgl.DisableShader();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableColorBlend();
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
    }

    // ---- blits and read-back ----

    private DeviceMesh QuadMesh()
    {
        // A destroyed quad is built again, so the cached one can't leave later blits without
        // geometry.
        if (_quad == null || _quad.IsDestroyed)
        {
            // Clip-space quad, clockwise seen from the viewer, uv (0,0) at the bottom-left.
            _quad = new Mesh("Blit quad") { Vertices = [new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0)] };
            _quad.Uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
            _quad.Triangles = [0, 1, 2, 0, 2, 3];
        }
        return Mesh(_quad)!;
    }

    public void Blit(Texture source, RenderTexture? target, Material? material)
    {
        Rlgl.DrawRenderBatchActive();
        TargetData? t = target != null ? Target(target) : null;
        // Blits go straight to the normal-size picture, even when the target also has a
        // supersampled one.
        if (t != null) Raylib_cs.Raylib.BeginTextureMode(t.Target);
        var w = target?.Width ?? Raylib_cs.Raylib.GetRenderWidth();
        var h = target?.Height ?? Raylib_cs.Raylib.GetRenderHeight();
        Rlgl.Viewport(0, 0, w, h);
        DrawFullQuad(source, material);
        if (t != null) Raylib_cs.Raylib.EndTextureMode();
        else Rlgl.Viewport(0, 0, Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight());
    }

    public void DrawTexture(RenderTexture target, Rect rect, Texture source, Material? material, bool blend)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || !target.Exists() || !source.Exists()) return;
        Rlgl.DrawRenderBatchActive();
        var t = Target(target);
        Raylib_cs.Raylib.BeginTextureMode(t.Target);
        // The quad fills the viewport; GL counts viewport rows from the bottom, the rectangle from the top.
        Rlgl.Viewport((int)MathF.Round(rect.X), (int)MathF.Round(target.Height - rect.YMax),
            (int)MathF.Round(rect.Width), (int)MathF.Round(rect.Height));
        DrawFullQuad(source, material, blend);
        Raylib_cs.Raylib.EndTextureMode();
    }

    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    /// <summary>
    /// The numbers are GL's own blend constants, which rlgl passes on unchanged; an unlisted factor
    /// acts as One.
    /// </summary>
    private static int Gl(BlendFactor f) => f switch
    {
        BlendFactor.Zero => 0,
        BlendFactor.One => 1,
        BlendFactor.SrcColor => 0x0300,
        BlendFactor.OneMinusSrcColor => 0x0301,
        BlendFactor.SrcAlpha => 0x0302,
        BlendFactor.OneMinusSrcAlpha => 0x0303,
        BlendFactor.DstAlpha => 0x0304,
        BlendFactor.OneMinusDstAlpha => 0x0305,
        BlendFactor.DstColor => 0x0306,
        BlendFactor.OneMinusDstColor => 0x0307,
        _ => 1,
    };

    /// <summary>
    /// Draws source over the current viewport. A blend of true means alpha-over and false means
    /// none; null leaves blending as it stands for a given material and turns it off for the
    /// default one. A paint shader's own factors come before all of these.
    /// </summary>
    private void DrawFullQuad(Texture source, Material? material, bool? blend = null)
    {
        _blitMaterial ??= new Material(Engine.Shader.Find(Engine.Shader.UnlitTexture)!, "Blit");
        var m = material ?? _blitMaterial;
        var previous = m.MainTexture;
        // ApplyMaterial binds textures from the material, so the source is lent to it as main
        // texture; a caller's material gets its own back at the end, even if the program failed to
        // compile.
        m.MainTexture = source;
        var program = _programs.Get(m.Shader.Name, true);
        if (program != null)
        {
            Rlgl.DisableDepthTest();
            Rlgl.DisableBackfaceCulling();
            var paint = PaintShaders.TryGetBlend(material, out var paintBlend);
            if (paint)
            {
                // The painter's shaders blend as they say, whatever the caller asked.
                Rlgl.EnableColorBlend();
                // The factors must be stored before the mode is chosen, since CustomSeparate
                // applies the ones stored at that moment.
                Rlgl.SetBlendFactorsSeparate(Gl(paintBlend.SrcColor), Gl(paintBlend.DstColor), Gl(paintBlend.SrcAlpha), Gl(paintBlend.DstAlpha), GlFuncAdd, GlFuncAdd);
                Rlgl.SetBlendMode(BlendMode.CustomSeparate);
            }
            else if (blend == true)
            {
                // Colour over by alpha; alpha accumulates as coverage, so a stamp never thins what is there.
                Rlgl.EnableColorBlend();
                // Alpha 0.5 stamped over 0.5 gives 0.5 + 0.5 * (1 - 0.5) = 0.75. Plain alpha
                // blending would weigh the stamp's alpha by itself and stay at 0.5.
                Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
                Rlgl.SetBlendMode(BlendMode.CustomSeparate);
            }
            else if (blend == false || material == null) Rlgl.DisableColorBlend();
            Rlgl.EnableShader(program.Shader.Id);
            var slots = ApplyMaterial(program, m);
            DrawChunks(QuadMesh(), 0);
            UnbindTextures(slots);
            // Raylib's 2D drawing counts on ordinary alpha blending, which RestoreState switches
            // on but doesn't select.
            if (blend == true || paint) Rlgl.SetBlendMode(BlendMode.Alpha);
            RestoreState();
        }
        if (material != null) m.MainTexture = previous;
    }

    /// <summary>Filters the double-size picture down: bilinear taps at pixel centres average 2x2 blocks.</summary>
    private void Downsample(TargetData t)
    {
        // When 1024 texels shrink to 512, the first pixel's centre falls at texel position 1.0,
        // exactly between texels 0 and 1. The same holds vertically, so the four neighbours weigh
        // a quarter each.
        Raylib_cs.Raylib.BeginTextureMode(t.Target);
        Rlgl.Viewport(0, 0, t.Target.Texture.Width, t.Target.Texture.Height);
        _blitMaterial ??= new Material(Engine.Shader.Find(Engine.Shader.UnlitTexture)!, "Blit");
        var program = _programs.Get(Engine.Shader.UnlitTexture, true);
        if (program != null)
        {
            Rlgl.DisableDepthTest();
            Rlgl.DisableBackfaceCulling();
            // The result has to replace the old picture, alpha included, rather than mix with it.
            Rlgl.DisableColorBlend();
            Rlgl.EnableShader(program.Shader.Id);
            var white = Color.White.ToVector4();
            // Large is a bare GL texture with no engine texture around it, so ApplyMaterial can't
            // bind it and the uniforms are set by hand. White, scale 1 and offset 0 pass the
            // texels through unchanged.
            SetVec4(program.Location(Material.ColorId), white);
            SetVec4(program.MainTexSt, new Vector4(1, 1, 0, 0));
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(t.Large.Texture.Id);
            var zero = 0;
            Rlgl.SetUniform(program.Location(Material.MainTexId), &zero, (int)ShaderUniformDataType.Sampler2D, 1);
            DrawChunks(QuadMesh(), 0);
            UnbindTextures(1);
            RestoreState();
        }
        Raylib_cs.Raylib.EndTextureMode();
    }

    public Color32[] ReadPixels(RenderTexture? source, RectInt rect)
    {
        Rlgl.DrawRenderBatchActive();
        // Rows come back bottom first, with rect.Y counted from the bottom. A negative size gives
        // an empty array, and positions outside the picture keep the default Color32.
        var result = new Color32[Math.Max(0, rect.Width) * Math.Max(0, rect.Height)];
        Image image;
        bool bottomFirst;
        if (source != null && source.Exists())
        {
            image = Raylib_cs.Raylib.LoadImageFromTexture(Target(source).Target.Texture);
            bottomFirst = true; // GL texture rows: the bottom row comes first
        }
        else
        {
            image = Raylib_cs.Raylib.LoadImageFromScreen();
            bottomFirst = false; // raylib flips the screen to top row first
        }
        try
        {
            // The loop below reads four bytes per pixel through a Color32 pointer, so another
            // format must be converted first.
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib_cs.Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var px = (Color32*)image.Data;
            for (var row = 0; row < rect.Height; row++)
            {
                var y = rect.Y + row;
                if (y < 0 || y >= image.Height) continue;
                // On a screen 720 rows high, y 0 is the bottom row and is read from row 719 of the
                // image.
                var srcRow = bottomFirst ? y : image.Height - 1 - y;
                for (var col = 0; col < rect.Width; col++)
                {
                    var x = rect.X + col;
                    if (x < 0 || x >= image.Width) continue;
                    result[row * rect.Width + col] = px[srcRow * image.Width + x];
                }
            }
        }
        finally
        {
            // The image is native memory that the garbage collector doesn't know of, so it is
            // freed even when the copying throws.
            Raylib_cs.Raylib.UnloadImage(image);
        }
        return result;
    }

    public void Dispose()
    {
        // Each copy removes itself from _live while being disposed, which would break a loop over
        // the set itself; hence the array.
        foreach (var d in _live.ToArray()) d.Dispose();
        _programs.Dispose();
    }
}
