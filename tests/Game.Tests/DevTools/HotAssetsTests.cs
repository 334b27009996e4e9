/*
 * Tests the hot-asset harness end to end: read a directory listing, pick the newest build,
 * download its bundle, then apply materials and light to a model. A loopback server answers from
 * the _listing and _bundle fields, which a test may replace before it starts a download, and
 * records the paths asked for. Run drives a single download task to its end, while Scene builds
 * the full harness, which downloads by itself. HotAssets keeps its build time and loaded bundle in
 * static members, so tests read results from there.
 */
using System.Collections.Concurrent;
using System.IO.Compression;
using System.Net;
using System.Numerics;
using System.Text;
using Tintaloo.Data;
using Tintaloo.DevTools.HotAssets;
using Tintaloo.Engine;
using Tintaloo.Game.Paint;
using Tintaloo.Runtime.Base.Settings;
using Tintaloo.Tests;

namespace Tintaloo.Game.Tests.DevTools;

/// <summary>The hot-asset harness against a test server on the loopback address.</summary>
public sealed class HotAssetsTests : IDisposable
{
    /// <summary>
    /// The later of the two folders in the default listing, and the one build the server has a
    /// bundle for.
    /// </summary>
    private const string Build = "2026_12_01_10_00_00";
    private readonly HeadlessHost _host = new(HeadlessHost.TempOptions(Path.Combine(AppContext.BaseDirectory, "packaged")));
    /// <summary>
    /// Requests may be answered off the test's own thread, so the record of asked paths is a
    /// concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<string> _asked = new();
    private readonly LoopbackHttpServer _server;
    /// <summary>
    /// Read when a request arrives, not when the server is built, so a value set inside a test
    /// still counts.
    /// </summary>
    private string _listing = "";
    private byte[] _bundle = [];

    public HotAssetsTests()
    {
        // The server comes first because its address must be stored before any download reads the
        // base address.
        _server = new LoopbackHttpServer(Answer);
        StoredSettings.SetString(HotAssets.BaseAddressKey, _server.BaseUrl + "/");
        _listing = Listing("2026_11_01_09_00_00", Build);
        _bundle = Bundle(withLight: true, "body", "eyes");
    }

    public void Dispose()
    {
        // The server stops before the host goes, so that no request is answered while the host is
        // being torn down.
        _server.Dispose();
        _host.Dispose();
    }

    private static SettingAsset Settings => SettingReader.ScriptableObject!;
    private static string Root => "/" + Settings.RootFolder + "_test";
    /// <summary>
    /// Must match the requested path exactly, lower-cased game name twice included; any other path
    /// gets a 404 from Answer.
    /// </summary>
    private static string BundlePath(string build)
    {
        var g = Settings.GameName.ToLowerInvariant();
        return Root + "/" + build + "/StreamingAssets/AssetBundle/" + g + "/" + g + "/test";
    }

    /// <summary>A directory listing as a plain web server writes one: the newest folder four lines from the end.</summary>
    private static string Listing(params string[] folders) =>
        "<html><body><ul>\n" + string.Concat(folders.Select(f => $"<li><a href=\"{f}/\">{f}/</a></li>\n")) + "</ul>\n</body>\n</html>";

    /// <summary>
    /// Builds a bundle in memory as a zip: one small JSON file per material, a "Sky" material in
    /// every case, and the light description if asked for.
    /// </summary>
    private static byte[] Bundle(bool withLight, params string[] materials)
    {
        using var ms = new MemoryStream();
        // The archive must be closed before ToArray, because a zip's directory is written on
        // dispose. leaveOpen keeps the memory stream usable after that.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var m in materials) Write(zip, "materials/" + m + ".mat", "{ \"shader\": \"" + Shader.Standard + "\" }");
            Write(zip, "materials/Sky.mat", "{ \"shader\": \"" + Shader.Standard + "\" }");
            if (withLight)
                Write(zip, "LightAsset.json", """
                    { "AssetPath": "Test/LightAsset", "skyBoxMaterialName": "Sky", "ambientMode": "Trilight",
                      "skyColor": { "R": 0.9, "G": 0.8, "B": 0.7, "A": 1 },
                      "ambientEquatorColor": { "R": 0.5, "G": 0.5, "B": 0.5, "A": 1 },
                      "ambientGroundColor": { "R": 0.1, "G": 0.2, "B": 0.3, "A": 1 },
                      "sunSource": { "intensity": 0.7, "eulerAngles": { "X": 50, "Y": -30, "Z": 0 } } }
                    """);
        }
        return ms.ToArray();
    }

    private static void Write(ZipArchive zip, string name, string text)
    {
        // Disposing the writer flushes the text and closes the entry, which has to happen before
        // the archive can open the next one in create mode.
        using var w = new StreamWriter(zip.CreateEntry(name).Open());
        w.Write(text);
    }

    /// <summary>
    /// Serves the listing at the root and the bundle at the path of Build, and 404 with an empty
    /// body elsewhere. The path is queued before the answer is chosen, so failed requests are
    /// recorded too.
    /// </summary>
    private async Task Answer(HttpListenerContext context)
    {
        var path = context.Request.Url!.AbsolutePath;
        _asked.Enqueue(path);
        byte[] body;
        if (path == Root) body = Encoding.UTF8.GetBytes(_listing);
        else if (path == BundlePath(Build)) body = _bundle;
        else
        {
            context.Response.StatusCode = 404;
            body = [];
        }
        // The length is set before the body is written, since headers can't change once output has
        // started.
        context.Response.ContentLength64 = body.Length;
        await context.Response.OutputStream.WriteAsync(body);
    }

    /// <summary>
    /// Runs a task on a throwaway component and steps the host until the task has ended. The flag
    /// is set by Then, so it turns true after the inner task is through, whether or not the
    /// download succeeded.
    /// </summary>
    private void Run(System.Collections.IEnumerator task)
    {
        var runner = new SceneObject("runner").AddComponent<Assets_Probe>();
        var done = false;
        runner.StartTask(Then(task, () => done = true));
        Assert.True(_host.StepUntil(() => done), "the download did not finish");
    }

    /// <summary>
    /// Yields the inner task so that the scheduler finishes it before the action is called.
    /// </summary>
    private static System.Collections.IEnumerator Then(System.Collections.IEnumerator task, Action after)
    {
        yield return task;
        after();
    }

    /// <summary>
    /// Lines are counted from the end with empty ones included: "one" followed by three line breaks
    /// makes four lines, so the first is read. The name runs from the first quote to the last, less
    /// a trailing slash, which turns "a" and "b/" into a" and "b. Fewer than four lines, or fewer
    /// than two quotes, give an empty name.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("a\nb\nc", "")]
    [InlineData("<a href=\"one/\">\nx\ny\nz", "one")]
    [InlineData("<a href=\"one/\">\r\nx\r\ny\r\n", "one")]
    [InlineData("<a href=\"one/\">\n\n\n", "one")]
    [InlineData("<a href=one/>\nx\ny\nz", "")]
    [InlineData("only \" one quote\nx\ny\nz", "")]
    [InlineData("\"\"\nx\ny\nz", "")]
    [InlineData("\"a\" and \"b/\"\nx\ny\nz", "a\" and \"b")]
    public void The_listing_gives_the_quoted_name_four_lines_from_the_end(string listing, string folder) =>
        Assert.Equal(folder, HotAssets.ReadLastAb(listing));

    [Fact]
    public void The_newest_build_is_read_from_the_listing()
    {
        Run(HotAssets.GetNowBuildTime());
        Assert.Equal(Build, HotAssets.mBuildTime);
    }

    [Fact]
    public void A_short_listing_downloads_nothing()
    {
        // Two lines are too few for a name, so the build time becomes empty and the listing is the
        // sole request; no bundle is asked for and the success callback stays silent.
        _listing = "<ul>\n</ul>";
        var raised = 0;
        HotAssets.OnAbDownLoadSuccessCallBack += _ => raised++;
        Run(HotAssets.DownLoadAbAsset());
        Assert.Equal("", HotAssets.mBuildTime);
        Assert.Null(HotAssets.ab);
        Assert.Equal(0, raised);
        Assert.Equal([Root], _asked.ToArray());
    }

    [Fact]
    public void An_unreachable_server_is_logged_and_leaves_the_build_time_as_it_was()
    {
        // A first successful read fills the build time. The server is then shut down, so the
        // second request fails and must leave that value in place instead of clearing it.
        Run(HotAssets.GetNowBuildTime());
        _server.Dispose();
        using var log = new LogCapture();
        Run(HotAssets.DownLoadAbAsset());
        Assert.Equal(Build, HotAssets.mBuildTime);
        // The error starts with the name of the listing folder, which tells a failed listing from
        // a failed bundle.
        Assert.Contains(log.Errors, e => e.StartsWith(Settings.RootFolder + "_test: Error: ", StringComparison.Ordinal));
        Assert.Null(HotAssets.ab);
    }

    [Fact]
    public void A_stored_address_that_is_not_http_falls_back_to_the_loopback_default()
    {
        StoredSettings.SetString(HotAssets.BaseAddressKey, "file:///etc/");
        using var log = new LogCapture();
        Assert.Equal(HotAssets.DefaultBaseAddress, HotAssets.BaseAddress);
        // One read of the address logs one error. Reading the property again before this check
        // would change the count.
        Assert.Single(log.Errors);
        StoredSettings.SetString(HotAssets.BaseAddressKey, "http://127.0.0.1:9");
        // An http address is taken as stored, with the missing final slash added so that paths can
        // be appended.
        Assert.Equal("http://127.0.0.1:9/", HotAssets.BaseAddress);
    }

    [Fact]
    public void A_folder_name_names_one_segment_of_the_bundle_address()
    {
        // The slash in the name is escaped to %2F, so "../secret" stays a single path segment and
        // can't climb out of the build folder.
        Assert.Contains("/..%2Fsecret/StreamingAssets/", HotAssets.BundleAddress("../secret"));
    }

    /// <summary>The harness scene: a model of two parts (body, hair) before the camera, the type and material lists, the reset button.</summary>
    private (HotAssetManager Manager, Assets_Material Materials, SceneObject Model) Scene()
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        cameraObject.AddComponent<Camera>();
        var model = new SceneObject("model");
        var mesh = MeshPrimitives.Cube();
        var indices = mesh.Triangles;
        // Splits the index list into two sub-meshes so that the model has two parts for its two
        // material slots. With 36 indices the ranges start at 0 and 18; the subtraction gives an
        // odd remainder to the second.
        mesh.SetIndexBuffer(indices, [new SubMeshDescriptor(0, indices.Length / 2), new SubMeshDescriptor(indices.Length / 2, indices.Length - indices.Length / 2)]);
        model.AddComponent<MeshFilter>().SharedMesh = mesh;
        model.AddComponent<MeshRenderer>().SharedMaterials = [new Material(Shader.Find(Shader.Standard)!, "body"), new Material(Shader.Find(Shader.Standard)!, "hair")];
        // The collider is what a tap can hit; painting a part depends on it.
        model.AddComponent<MeshCollider>().SharedMesh = mesh;

        var button = new SceneObject("item", new RectTransform());
        button.AddComponent<Image>();
        // One inactive object is the template for both the type rows and the material rows.
        button.SetActive(false);
        var types = new SceneObject("types", new RectTransform()).Transform;
        var mats = new SceneObject("mats", new RectTransform()).Transform;
        var root = new SceneObject("HotAssets");
        // Kept inactive until all references are assigned, so the components come to life with
        // their fields filled. Activating the root at the end sets the harness going, download
        // included.
        root.SetActive(false);
        var materials = root.AddComponent<Assets_Material>();
        materials.typeItemPref = button;
        materials.matItemPref = button;
        materials.typeParentRoot = types;
        materials.matParentRoot = mats;
        materials.go = model;
        var manager = root.AddComponent<HotAssetManager>();
        manager.resetBtn = new SceneObject("reset", new RectTransform()).AddComponent<Button>();
        root.SetActive(true);
        return (manager, materials, model);
    }

    /// <summary>
    /// The wait condition for scene tests: the static bundle is set once a download has been
    /// loaded.
    /// </summary>
    private bool Downloaded() => HotAssets.ab != null;

    [Fact]
    public void A_download_swaps_in_the_bundle_materials_by_name_applies_the_light_and_lists_the_types()
    {
        var (_, materials, model) = Scene();
        Assert.True(_host.StepUntil(Downloaded));
        // One more frame after the bundle is in, so that the changes to the model and the lists
        // can be read.
        _host.Step();

        var slots = model.GetComponent<MeshRenderer>()!.SharedMaterials;
        // The painter works on per-model copies of what it was given: a copy of the bundle's "body".
        Assert.Equal("body (Instance)", slots[0]!.Name);
        // The painter's copy must be a different object from the model's first materials, which
        // are kept for the reset.
        Assert.DoesNotContain(slots[0], materials.mOrigMaterials);
        Assert.Null(slots[1]); // the bundle has no "hair"

        Assert.Equal(AmbientMode.Trilight, RenderSettings.AmbientMode);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f), RenderSettings.AmbientGroundColor);
        // Compared without regard to case, so the skybox name may come back in another casing than
        // the bundle entry has.
        Assert.Equal("Sky", RenderSettings.Skybox?.Name, ignoreCase: true);
        Assert.Equal(0.7f, RenderSettings.Sun!.Intensity);

        var typeRows = ItemMaterialTypeByte.Instance!.Lis();
        Assert.NotEmpty(typeRows);
        Assert.Equal(typeRows.Count, materials.typeParentRoot!.ChildCount);
        Assert.Same(materials.typeItemList[0], materials.mCurTypeItem);
        Assert.Equal(ItemBase.Grey, materials.mCurTypeItem!.mImg!.Color);
        // Takes the part of the key after the colon. Without a colon IndexOf gives -1, so the
        // slice starts at 0 and the whole key is used.
        var firstType = typeRows[0].key![(typeRows[0].key!.IndexOf(':') + 1)..];
        Assert.Equal(ItemMaterialByte.Instance!.Lis(firstType).Count, materials.matParentRoot!.ChildCount);
        Assert.Same(model, PaintModelManager.Instance.boundObject);
    }

    [Fact]
    public void A_bundle_without_a_light_asset_leaves_the_lighting_alone()
    {
        _bundle = Bundle(withLight: false, "body");
        // Red is set beforehand as a marker: if the light code ran without a light asset, the
        // colour would no longer be red.
        RenderSettings.AmbientGroundColor = Color.Red;
        Scene();
        Assert.True(_host.StepUntil(Downloaded));
        Assert.Equal(Color.Red, RenderSettings.AmbientGroundColor);
    }

    [Fact]
    public void Material_buttons_choose_the_bundle_material_and_a_tap_paints_the_part_it_hits()
    {
        var (_, materials, model) = Scene();
        Assert.True(_host.StepUntil(Downloaded));
        var input = HeadlessInputDevice.Of(_host);
        var renderer = model.GetComponent<MeshRenderer>()!;

        // The camera stands at z -10 in front of the cube, so a tap on the screen centre hits the
        // model.
        input.Press(Screen.Width / 2f, Screen.Height / 2f);
        _host.Step();
        input.Release();
        _host.Step();
        Assert.Null(materials.mCurMaterial); // painting before a material is chosen does nothing
        // Slot 1 is already null because the bundle has no "hair"; still null means the tap
        // painted nothing.
        Assert.Null(renderer.SharedMaterials[1]);

        var item = materials.matParentRoot!.GetChild(0).SceneObject.GetComponent<ItemBase>()!;
        using (var log = new LogCapture())
        {
            // An unknown name is logged and leaves the current material unset, so a later tap
            // can't paint with it.
            materials.OnClickMaterial(item, "missing");
            Assert.Contains("ab中不存在材质: missing", log.Errors);
        }
        Assert.Null(materials.mCurMaterial);
        materials.OnClickMaterial(item, "eyes");
        Assert.Equal("eyes", materials.mCurMaterial!.Name);
        Assert.Same(item, materials.mCurMatItem);

        input.Press(Screen.Width / 2f, Screen.Height / 2f);
        _host.Step();
        // Any slot will do, since the test does not fix which of the two sub-meshes lies under the
        // screen centre.
        Assert.Contains(renderer.SharedMaterials, m => m?.Name == "eyes");
        Assert.Contains("eyes", materials.mMaterialNames);
    }

    [Fact]
    public void Reset_gives_the_model_its_own_materials_back_and_downloads_again()
    {
        var (manager, materials, model) = Scene();
        Assert.True(_host.StepUntil(Downloaded));
        // Kept to show that the reset unloads this very bundle and that the next download yields a
        // new one.
        var first = HotAssets.ab!;
        manager.resetBtn!.OnClick.Invoke();
        Assert.False(first.IsLoaded);
        // Both parts get their materials back at once, before any further frame. That includes
        // "hair", which the download had set to null.
        Assert.Equal(["body (Instance)", "hair (Instance)"], model.GetComponent<MeshRenderer>()!.SharedMaterials.Select(m => m!.Name));
        Assert.Equal(0, materials.typeParentRoot!.ChildCount);
        Assert.Null(PaintModelManager.Instance.boundObject);
        // Works as a wait because the reset clears the static bundle; a leftover one would end it
        // at once and fail the next check.
        Assert.True(_host.StepUntil(Downloaded));
        Assert.NotSame(first, HotAssets.ab);
        // Two requests for the bundle show that the second came from the server again, not from a
        // kept copy.
        Assert.Equal(2, _asked.Count(p => p == BundlePath(Build)));
    }

    /// <summary>Only a host for the tasks a test runs.</summary>
    private sealed class Assets_Probe : Component;
}
