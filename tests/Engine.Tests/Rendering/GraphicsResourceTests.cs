/*
 * Checks how textures, sprites, materials and meshes are loaded through Resources, and how long
 * the loaded or copied objects live. Tests that load put files into the host's in-memory store
 * first and then ask for them by path without the file extension. Loads of one path share one
 * object, which the Same assertions rely on, until that object is unloaded or marked for
 * destruction. The remaining test covers the private material copies a renderer makes.
 */
using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.Engine.Tests.Rendering;

public class GraphicsResourceTests
{
    private static byte[] Png(int w, int h, Color32 colour)
    {
        var t = new Texture2D(w, h);
        t.Fill(colour);
        return t.EncodeToPNG();
    }

    [Fact]
    public void Textures_and_sprites_load_by_path_with_an_optional_sidecar()
    {
        using var host = new HeadlessHost();
        var store = Resources.Store;
        store.AddMemory("UI/button.png", Png(40, 20, new Color32(9, 8, 7, 255)));
        store.AddMemory("UI/panel.png", Png(30, 30, new Color32(1, 2, 3, 255)));
        store.AddMemory("UI/panel.sprite.json", """{ "rect": [0, 0, 30, 30], "pivot": [0, 1], "pixelsPerUnit": 10, "border": [5, 6, 7, 8] }""");

        // The path differs in case from the stored name and has no extension, and must still find
        // the file.
        var tex = Resources.Load<Texture2D>("ui/BUTTON");
        Assert.NotNull(tex);
        Assert.Equal((40, 20), (tex.Width, tex.Height));
        Assert.Equal(new Color32(9, 8, 7, 255), (Color32)tex.GetPixel(0, 0));

        // Without a sidecar the sprite spans the whole 40 by 20 image and has its pivot in the
        // centre.
        var plain = Resources.Load<Sprite>("UI/button")!;
        Assert.Equal(new Rect(0, 0, 40, 20), plain.Rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), plain.NormalizedPivot);

        var sliced = Resources.Load<Sprite>("UI/panel")!;
        Assert.Equal(new Vector2(0, 1), sliced.NormalizedPivot);
        Assert.Equal(10f, sliced.PixelsPerUnit);
        Assert.Equal(new Vector4(5, 6, 7, 8), sliced.Border);
        // The sprite refers to the same texture object that a direct load of the path gives, not
        // to a second decoded copy.
        Assert.Same(Resources.Load<Texture2D>("UI/panel"), sliced.Texture);
    }

    [Fact]
    public void Materials_load_from_json_and_unknown_shaders_fall_back()
    {
        using var host = new HeadlessHost();
        var store = Resources.Store;
        store.AddMemory("Textures/skin.png", Png(2, 2, new Color32(255, 255, 255, 255)));
        store.AddMemory("Materials/Part1.mat.json", """
            {
              "shader": "Tintaloo/Doll",
              "textures": { "_MainTex": "Textures/skin", "_BumpMap": "Textures/missing" },
              "colors": { "_Color": "#FF000080", "_Tint": [0, 0.5, 1] },
              "floats": { "_Cull": 0 },
              "vectors": { "_SubMeshUvRect": [0.25, 0.5, 0.25, 0.5] },
              "keywords": [ "_NORMALMAP" ]
            }
            """);
        store.AddMemory("Materials/Odd.mat.json", """{ "shader": "No/Such" }""");

        var mat = Resources.Load<Material>("Materials/Part1.mat");
        Assert.NotNull(mat);
        // The name is the last part of the path without ".mat".
        Assert.Equal("Part1", mat.Name);
        Assert.Equal(Shader.Find("tintaloo/doll"), mat.Shader);
        Assert.Same(Resources.Load<Texture2D>("Textures/skin"), mat.MainTexture);
        // A texture that can't be found leaves its slot null, and the rest of the material still
        // loads.
        Assert.Null(mat.GetTexture("_BumpMap"));
        // The last two hex digits are the alpha: 80 in hex is 128, so 128 / 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), mat.Color);
        Assert.Equal(new Color(0, 0.5f, 1), mat.GetColor("_Tint"));
        Assert.Equal(0f, mat.GetFloat("_Cull"));
        Assert.True(mat.HasProperty("_Cull"));
        Assert.Equal(new Vector4(0.25f, 0.5f, 0.25f, 0.5f), mat.GetVector("_SubMeshUvRect"));
        Assert.True(mat.IsKeywordEnabled("_NORMALMAP"));

        Assert.Equal(Shader.Standard, Resources.Load<Material>("Materials/Odd.mat")!.Shader.Name);
    }

    [Fact]
    public void Meshes_load_from_mesh_files_and_broken_files_give_null()
    {
        using var host = new HeadlessHost();
        Resources.Store.AddMemory("Entities/doll.mesh", MeshFile.Write(MeshPrimitives.Cube()));
        Resources.Store.AddMemory("Entities/broken.mesh", [1, 2, 3]);
        // A cube has 24 vertices rather than 8, four for each of its six faces, so that each face
        // can have its own normals.
        Assert.Equal(24, Resources.Load<Mesh>("Entities/doll")!.VertexCount);
        Assert.Null(Resources.Load<Mesh>("Entities/broken"));
    }

    [Fact]
    public void Renderer_instance_materials_leave_the_shared_ones_alone()
    {
        using var host = new HeadlessHost();
        var shared = new Material(Shader.Find(Shader.Standard)!) { Color = Color.Red };
        var r = new SceneObject("r").AddComponent<MeshRenderer>();
        var other = new SceneObject("o").AddComponent<MeshRenderer>();
        r.SharedMaterials = [shared, shared];
        other.SharedMaterial = shared;
        // Reading Materials makes the copies, one per slot, even where two slots held the same
        // material. The copies then take the place of the shared ones in this renderer, as the
        // check on SharedMaterials shows.
        var mine = r.Materials;
        Assert.NotSame(shared, mine[0]);
        Assert.NotSame(mine[0], mine[1]);
        mine[0]!.Color = Color.Blue;
        Assert.Equal(Color.Red, shared.Color);
        Assert.Same(mine[0], r.SharedMaterials[0]);
        Assert.Same(shared, other.SharedMaterial);
        Assert.Same(mine[0], r.Materials[0]); // copies are made once
    }

    [Fact]
    public void Unloading_an_unused_texture_frees_its_device_copy()
    {
        using var host = new HeadlessHost();
        Resources.Store.AddMemory("Textures/once.png", Png(4, 4, new Color32(1, 1, 1, 255)));
        // The slot is returned instead of the texture, so this method holds no reference that
        // would keep the texture in use when unused assets are unloaded.
        var slot = LoadAndUpload();
        Assert.NotNull(slot.Data);
        Assert.True(host.Service<UnusedAssets>().UnloadNow() >= 1);
        Assert.Null(slot.Data);
        Assert.Null(slot.Owner);
    }

    [Fact]
    public void A_texture_being_destroyed_is_not_handed_out_again()
    {
        // A cache may let a texture go while someone else asks for the same path in that frame: the second one
        // must get a texture that lives on, not the one torn down at the end of the frame.
        using var host = new HeadlessHost();
        Resources.Store.AddMemory("Textures/sheet.png", Png(4, 4, new Color32(1, 2, 3, 255)));
        var first = Resources.Load<Texture2D>("Textures/sheet")!;
        EngineObject.Destroy(first);
        // Destroy only marks the texture; it is torn down during the next Step. In between it is
        // still alive, yet a new load must not return it.
        Assert.False(first.IsDestroyed);

        var second = Resources.Load<Texture2D>("Textures/sheet")!;
        Assert.NotSame(first, second);
        host.Step();
        Assert.True(first.IsDestroyed);
        Assert.True(second.Exists());
        // Tearing down the first texture must not drop the second from the cache under the same
        // path.
        Assert.Same(second, Resources.Load<Texture2D>("Textures/sheet"));
        Assert.Equal(4, second.Width);
    }

    /// <summary>
    /// Inlining could leave the texture reference alive in the calling test, and the texture would
    /// then still count as used.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static DeviceSlot LoadAndUpload()
    {
        var tex = Resources.Load<Texture2D>("Textures/once")!;
        Graphics.Device.Upload(tex);
        return tex.Slot;
    }
}
