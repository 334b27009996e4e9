/*
 * Tests two loaders that supply a view object to a Probe: ResourcesLoader builds a new object from
 * a template, and ReferenceLoader hands out one that exists already. A test gives the probe a
 * loader, calls Present or Dismiss and then runs frames, because the work does not finish within
 * the call. Templates must be in the store and the bundle manifest set before Present. The log
 * capture lets tests check messages that the loaders write.
 */
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Tests.Runtime.Base;
using Tintaloo.Platform;
using Tintaloo.Runtime.AssetBundles;

namespace Tintaloo.Game.Tests.Framework;

public class LoaderTests : IDisposable
{
    private const string PopupPath = "Contents/Common/Prefabs/Popup.prefab";
    private HeadlessHost _host;
    private readonly LogCapture _log = new();

    public LoaderTests() => _host = Start("English");

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
        // The manifest is static, so a list set by BundlesList would otherwise reach later tests.
        ResourcesManifest.Instance = new ResourcesManifest();
    }

    /// <summary>
    /// Starts a host for the given system language with an empty manifest. The folders come from
    /// TempOptions, while the options are built anew to set the language and have the writable
    /// folder deleted on dispose.
    /// </summary>
    private static HeadlessHost Start(string language)
    {
        var temp = HeadlessHost.TempOptions();
        var host = new HeadlessHost(new HostOptions
        {
            WritableFolder = temp.WritableFolder,
            PackagedFolder = temp.PackagedFolder,
            SystemLanguage = language,
            DeleteWritableFolderOnDispose = true,
        });
        DesktopPlatform.Current.Settings.ChannelLanguage = "";
        ResourcesManifest.Instance = new ResourcesManifest();
        return host;
    }

    /// <summary>
    /// Stores the template in memory under the path with its extension changed, so Popup.prefab
    /// becomes Popup.template. The root name is independent of the path, which lets a test tell by
    /// name which template was used.
    /// </summary>
    private static void AddTemplate(string path, string rootName) =>
        Resources.Store.AddMemory(Path.ChangeExtension(path, ".template"),
            "{ \"format\": \"tintaloo-template\", \"version\": 1, \"objects\": [ { \"name\": \"" + rootName + "\", \"children\": [ { \"name\": \"View\" } ] } ] }");

    /// <summary>A bundle manifest that lists the given asset paths under the base path "Assets/Res".</summary>
    private static void BundlesList(params string[] assets)
    {
        var manifest = new ResourcesManifest { assetBundleLocateBasePath = "Assets/Res" };
        // Asset paths are listed in lower case with the base path in front, such as
        // assets/res/en/contents/common/prefabs/popup.prefab.
        manifest.assetBundleInfos!.Add(new AssetBundleInfo
        {
            assetBundleName = "ui",
            assets = assets.Select(a => ("assets/res/" + a).ToLowerInvariant()).ToList(),
        });
        ResourcesManifest.Instance = manifest;
    }

    [Theory]
    [InlineData("Game")]
    [InlineData("GameUI")]
    [InlineData("AnchorUI")]
    [InlineData("PopupUI")]
    public void A_view_is_made_under_its_root_and_carries_the_template_name(string root)
    {
        AddTemplate(PopupPath, "Popup");
        var rootObject = new SceneObject(root);
        var probe = new Probe { loader = new ResourcesLoader(PopupPath, () => SceneObject.Find(root)) };

        var op = probe.Present();
        _host.RunFrames(3);

        Assert.True(op.isCompleted);
        Assert.Equal("Popup", probe.target!.Name);
        Assert.Same(rootObject.Transform, probe.target.Transform.Parent);
        Assert.NotNull(probe.target.Transform.Find("View"));
        Assert.Contains("ResourcesLoader_WaitLoad:" + PopupPath, _log.Of(LogType.Log));
    }

    [Fact]
    public void Without_a_parent_the_view_is_made_at_the_scene_root_and_unload_destroys_it_in_one_frame()
    {
        AddTemplate(PopupPath, "Popup");
        // The cast picks the overload that takes an object, since a bare null would fit the getter
        // as well.
        var loader = new ResourcesLoader(PopupPath, (SceneObject?)null);
        var probe = new Probe { loader = loader };
        probe.Present();
        _host.RunFrames(2);
        var view = probe.target!;
        Assert.Null(view.Transform.Parent);

        probe.Dismiss();
        // Dismiss clears the loader's target at once, yet the loader works on until a frame has
        // run. The view was saved earlier because the target no longer leads to it.
        Assert.True(loader.isWorking);
        Assert.Null(loader.target);
        _host.RunFrames(1);
        Assert.False(loader.isWorking);
        Assert.False(loader.isLoaded);
        Assert.False(view.Exists());
    }

    [Fact]
    public void Every_load_makes_a_new_instance_and_a_destroyed_parent_is_asked_for_again()
    {
        AddTemplate(PopupPath, "Popup");
        var firstRoot = new SceneObject("PopupUI");
        var probe = new Probe { loader = new ResourcesLoader(PopupPath, () => SceneObject.Find("PopupUI")) };
        probe.Present();
        _host.RunFrames(2);
        var first = probe.target!;
        probe.Dismiss();
        _host.RunFrames(2);

        // The replacement root is a different object with the same name, so only a new call to the
        // getter can find it.
        EngineObject.Destroy(firstRoot);
        _host.RunFrames(1);
        var secondRoot = new SceneObject("PopupUI");
        probe.Present();
        _host.RunFrames(2);

        Assert.NotSame(first, probe.target);
        Assert.Same(secondRoot.Transform, probe.target!.Transform.Parent);
    }

    [Theory]
    // language, the bundles list the "EN/" variant, the root name of the view made
    [InlineData("English", true, "PopupEN")]
    [InlineData("English", false, "Popup")]
    [InlineData("Japanese", true, "PopupEN")]
    [InlineData("Chinese", true, "Popup")]
    [InlineData("ChineseSimplified", true, "Popup")]
    public void Players_who_are_not_Chinese_get_the_English_variant_when_the_bundles_list_it(string language, bool listed, string made)
    {
        // The constructor has already started an English host, so it is replaced before the
        // templates are added.
        _host.Dispose();
        _host = Start(language);
        AddTemplate(PopupPath, "Popup");
        // Both templates exist in each case, so the language and the listing alone decide. With
        // the variant listed, Japanese gives PopupEN and Chinese gives Popup.
        AddTemplate("EN/" + PopupPath, "PopupEN");
        BundlesList(listed ? new[] { PopupPath, "EN/" + PopupPath } : new[] { PopupPath });

        var probe = new Probe { loader = new ResourcesLoader(PopupPath, (SceneObject?)null) };
        probe.Present();
        _host.RunFrames(2);

        Assert.Equal(made, probe.target!.Name);
    }

    [Fact]
    public void A_missing_template_is_logged_and_the_load_ends_without_a_view()
    {
        var loader = new ResourcesLoader("Contents/Missing.prefab", (SceneObject?)null);
        var probe = new Probe { loader = loader };
        var op = probe.Present();
        _host.RunFrames(5);

        Assert.True(op.isCompleted);
        Assert.False(loader.isWorking);
        Assert.False(loader.isLoaded);
        Assert.Null(probe.target);
        Assert.Contains(_log.Of(LogType.Error), m => m.StartsWith("ResourcesLoader: no object template 'Contents/Missing.prefab'", StringComparison.Ordinal));
        // A failed load ends as an unload: no DidLoad appears, yet the operation completes, so a
        // caller waiting on it can go on.
        Assert.Equal("WillLoad WillUnload DidUnload", string.Join(" ", probe.Log));
    }

    [Fact]
    public void A_reference_loader_takes_one_frame_each_way_and_never_destroys_its_object()
    {
        var existing = new SceneObject("Existing");
        var loader = new ReferenceLoader(existing);
        var probe = new Probe { loader = loader };
        probe.Present();
        Assert.True(loader.isWorking);
        _host.RunFrames(1);
        Assert.True(loader.isLoaded);
        Assert.Same(existing, probe.target);

        probe.Dismiss();
        Assert.True(loader.isWorking);
        _host.RunFrames(1);
        Assert.False(loader.isWorking);
        Assert.False(loader.isLoaded);
        // Unlike ResourcesLoader, this loader keeps its target after the unload, and only the
        // probe lets go of it.
        Assert.Same(existing, loader.target);
        _host.RunFrames(2);
        Assert.True(existing.Exists());
        Assert.Null(probe.target);
    }

    [Fact]
    public void A_reference_loader_whose_object_was_destroyed_binds_the_getters_new_object()
    {
        var first = new SceneObject("Target");
        var asked = 0;
        var loader = new ReferenceLoader(() => { asked++; return SceneObject.Find("Target"); });
        var probe = new Probe { loader = loader };
        probe.Present();
        _host.RunFrames(2);
        Assert.Same(first, probe.target);
        probe.Dismiss();
        _host.RunFrames(2);
        probe.Present();
        _host.RunFrames(2);
        // The count is still 1 after the second Present, because the loader reuses the object it
        // found while that object exists.
        Assert.Equal(1, asked);

        probe.Dismiss();
        _host.RunFrames(2);
        EngineObject.Destroy(first);
        _host.RunFrames(1);
        var second = new SceneObject("Target");
        // The kept object is gone now, so this Present asks the getter again and the count goes
        // from 1 to 2.
        probe.Present();
        _host.RunFrames(2);
        Assert.Same(second, probe.target);
        Assert.Equal(2, asked);
    }
}
