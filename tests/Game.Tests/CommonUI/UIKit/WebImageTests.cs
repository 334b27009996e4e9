/*
 * Checks that WebImage fetches, shows and caches pictures by address, using PNG files written to a
 * temporary folder instead of a server. Picture makes a file and its address, Image makes the
 * component and can record its cache calls, and setting url starts the work. Downloads finish on a
 * worker in real time, so Settle steps frames until a condition holds; cases that download nothing
 * just run a fixed number of frames.
 */
using System.Numerics;
using Tintaloo.CommonUI.MoreGames.UI;
using Tintaloo.Engine;
using Tintaloo.Game.Tests.Framework;

namespace Tintaloo.Game.Tests.CommonUI.UIKit;

public class WebImageTests : IDisposable
{
    private readonly TouchFixture _ui = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("webimage").FullName;

    /// <summary>
    /// Forces the network to count as reachable whatever the machine's real state, because without
    /// it no download is tried.
    /// </summary>
    public WebImageTests() => Network.Override = NetworkReachability.ReachableViaLocalAreaNetwork;

    public void Dispose()
    {
        // The UI goes first, so that the images are gone before the folder they read from is
        // deleted.
        _ui.Dispose();
        Directory.Delete(_folder, true);
    }

    /// <summary>A PNG of the given width (and half that height) in the test's folder, as a file address.</summary>
    private string Picture(string name, int width, Color colour)
    {
        // Half the width, but never below one pixel: 128 gives 64 and 63 gives 31.
        var texture = new Texture2D(width, Math.Max(1, width / 2));
        texture.Fill(colour);
        var path = Path.Combine(_folder, name + ".png");
        File.WriteAllBytes(path, texture.EncodeToPNG());
        return FileUrl.FromPath(path);
    }

    private WebImage Image(List<string>? cached = null)
    {
        var image = PanelFixture.Rect("Icon", _ui.Root, new Vector2(200, 200), image: false).AddComponent<WebImage>();
        // The suffix appears only when the dispose flag is set, so a list of bare addresses also
        // proves that the flag was false.
        if (cached != null) image.cacheImageAction = (_, url, dispose) => cached.Add(url + (dispose ? " disposed" : ""));
        return image;
    }

    /// <summary>
    /// Steps frames with real time between them until the condition holds (a download reads its file on a worker,
    /// which a loaded machine can keep waiting for seconds), then a few frames more.
    /// </summary>
    private void Settle(Func<bool> done)
    {
        Assert.True(_ui.Host.StepUntil(done, realSeconds: 60), "the image never got there");
        _ui.Host.RunFrames(5);
    }

    [Fact]
    public void Each_new_address_is_downloaded_and_shown_in_turn()
    {
        var cached = new List<string>();
        var image = Image(cached);
        var red = Picture("red", 128, Color.Red);
        var blue = Picture("blue", 96, Color.Blue);

        image.url = red;
        Settle(() => image.Texture != null);
        Assert.Equal(128, image.Texture!.Width);

        image.url = blue;
        // The red texture is already there, so waiting for non-null would return at once. Only the
        // width of 96 tells that the blue one has replaced it.
        Settle(() => image.Texture!.Width == 96);
        Assert.Equal(96, image.Texture!.Width);
        Assert.Equal(new[] { red, blue }, cached);
    }

    /// <summary>
    /// The two rows sit on either side of the limit: 63 is refused and 64 is accepted.
    /// </summary>
    [Theory]
    [InlineData(63, false)]
    [InlineData(64, true)]
    public void Only_a_picture_at_least_64_pixels_wide_is_shown_and_cached(int width, bool shown)
    {
        var cached = new List<string>();
        var image = Image(cached);
        var url = Picture("p" + width, width, Color.Green);
        using var log = new LogCapture();
        image.url = url;
        // Three tries half a second apart, then the image gives up: a narrow picture is fetched three times.
        bool Fetched(int times) => log.Of(LogType.Log).Count(m => m == "Fetching: " + url) >= times;
        // A refused picture never sets Texture, so its end can only be recognised by the third
        // fetch in the log.
        Settle(shown ? () => image.Texture != null : () => Fetched(3));
        // Time for a further fetch to show up, so that the exact counts below mean the image has
        // really stopped: after one try when shown, after three when refused.
        _ui.Host.RunFrames(60);
        Assert.Equal(shown, image.Texture != null);
        Assert.Equal(shown ? 1 : 3, log.Of(LogType.Log).Count(m => m == "Fetching: " + url));
        Assert.Equal(shown ? new[] { url } : Array.Empty<string>(), cached);
    }

    [Fact]
    public void A_fetch_hook_that_knows_the_address_is_asked_once_and_nothing_is_downloaded()
    {
        var cached = new List<string>();
        var image = Image(cached);
        var ready = new Texture2D(80, 80);
        var asked = new List<string>();
        image.fetchImageAction = url => { asked.Add(url); return ready; };
        image.url = "http://127.0.0.1:9/never-asked.png";
        _ui.Host.RunFrames(10);
        // The same address again must not ask the hook a second time. The texture the hook
        // supplied is not passed to the cache action either.
        image.url = "http://127.0.0.1:9/never-asked.png";
        _ui.Host.RunFrames(10);
        Assert.Same(ready, image.Texture);
        Assert.Single(asked);
        Assert.Empty(cached);
    }

    [Fact]
    public void Without_network_nothing_is_tried_and_an_empty_address_is_ignored()
    {
        var image = Image();
        var asked = 0;
        image.fetchImageAction = _ => { asked++; return null; };
        image.url = "";
        _ui.Host.RunFrames(5);
        Assert.Equal(0, asked);

        Network.Override = NetworkReachability.NotReachable;
        image.url = Picture("offline", 128, Color.Red);
        // The sleeps give a download about 100 ms of real time to arrive if one had been started.
        // Frames alone could pass too quickly to show it.
        for (var i = 0; i < 50; i++) { Thread.Sleep(2); _ui.Host.Step(); }
        Assert.Null(image.Texture);
        // The address counts as handled even though no picture was loaded for it.
        Assert.Equal(image.url, image.handledUrl);
    }

    [Fact]
    public void The_margin_shrinks_the_drawn_picture_about_its_centre()
    {
        var image = Image();
        image.Radius = 0;
        image.extend = new Vector2(20, 40);
        var mesh = new UiMeshBuilder();
        // PopulateMesh is not public, so it is called by reflection and its name here must follow
        // any rename.
        image.GetType().GetMethod("PopulateMesh", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .Invoke(image, new object[] { mesh });
        var xs = mesh.Vertices.ToArray().Select(v => v.Position.X).ToArray();
        var ys = mesh.Vertices.ToArray().Select(v => v.Position.Y).ToArray();
        // The margin is the total per axis, not per side: 200 - 20 leaves 180 across and 200 - 40
        // leaves 160 down.
        Assert.Equal(180f, xs.Max() - xs.Min(), 2);
        Assert.Equal(160f, ys.Max() - ys.Min(), 2);
    }
}
