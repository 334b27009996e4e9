/*
 * Checks that the static loader connects texture and layout-asset loading to the resource store,
 * by putting assets into the in-memory store and reading them back through the dynamic image
 * classes. Each test gets its own headless host, but the texture delegate is static and outlives a
 * host, so a test sets the state it starts from.
 */
using Tintaloo.App;
using Tintaloo.Engine;
using Tintaloo.Game.Tests.Runtime.Base;
using Tintaloo.Runtime.DynamicImage;

namespace Tintaloo.Game.Tests.App;

public class StaticLoaderTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_first_scene_load_installs_the_resource_lookup_as_the_texture_source()
    {
        StaticLoader.InitStaticLoader();   // the class is ready, as it would be in a long run
        // Cleared after the initialiser has run, so a delegate found below can only come from the
        // scene load and its step.
        DynamicAssetManager.LoadTextureDelegate = null;
        _host.Scenes.RegisterBuilder("First", _ => { });
        _host.Scenes.LoadScene("First");
        _host.Step();

        var installed = DynamicAssetManager.LoadTextureDelegate;
        Assert.NotNull(installed);
        // A repeated call must keep the very same delegate instance, since Assert.Same compares
        // references.
        StaticLoader.InitStaticLoader();
        Assert.Same(installed, DynamicAssetManager.LoadTextureDelegate);
    }

    [Fact]
    public void Textures_come_from_the_resources_and_a_missing_one_gives_nothing_to_bind()
    {
        StaticLoader.InitStaticLoader();
        Resources.Store.AddMemory("Contents/Icons.png", new Texture2D(40, 20).EncodeToPNG());
        var manager = DynamicAssetManager.Instance!;

        var texture = manager.GetTexture("Contents/Icons.png", false, "1", true, false);
        Assert.NotNull(texture);
        Assert.Equal(40, texture!.Width);

        // Capturing starts after the successful load, so the error found belongs to the missing
        // path.
        using var log = new LogCapture();
        Assert.Null(manager.GetTexture("Contents/Nothing.png", false, "1", true, false));
        Assert.Contains("load failed: Contents/Nothing.png", log.Of(LogType.Error));
    }

    [Fact]
    public void Layout_assets_load_through_the_lookup_once_installed()
    {
        StaticLoader.InitStaticLoader();
        Resources.Store.AddMemory("Contents/Icons_dynamic.asset", """{ "path": "Contents/Icons.png", "sprites": [ { "name": "A" } ] }""");
        var data = Tintaloo.Runtime.AssetBundles.ResourcesManager.Load<DynamicAssetData>("Contents/Icons_dynamic.asset");
        Assert.Equal("A", Assert.Single(data!.sprites).name);
    }
}
