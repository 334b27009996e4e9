/*
 * Tests how PromoteManager caches game icons, as files in an image folder with a map from address
 * to file that is also kept in StoredSettings. GetTexture answers from the file while it is fresh;
 * otherwise it returns null and starts a download, whose result reaches OnTextureFetched, and a
 * later call finds it. Downloading holds the addresses under way, so tests wait for it to empty
 * before judging the cache. File names come from server addresses, so several tests check that no
 * name leads out of the folder.
 */
using Tintaloo.Engine;
using Tintaloo.Platform.Services;
using Tintaloo.Services.Promote;

namespace Tintaloo.Game.Tests.Services.Promote;

public class IconCacheTests : IDisposable
{
    private readonly PromoteFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>Starts the client, waits for its list and for the first game's two icons to be fetched.</summary>
    private (PromoteManager Manager, MoreGameEntryData First) StartAndPreloadFirst()
    {
        var manager = _f.Start();
        _f.Until(() => manager.IsEntryDataFetchFinished, "the list");
        var first = manager.MoreGameEntryDataList![0];
        _f.Until(() => _f.Promotion.IconFiles.RequestCount >= 2, "the first game's icons");
        // The order of the waits matters: Downloading is also empty before the fetches begin, so
        // the two requests must be seen first. A request arriving does not yet mean its icon is
        // stored.
        _f.Until(() => manager.Downloading.Count == 0, "the icon downloads' end");
        return (manager, first);
    }

    [Theory]
    [InlineData(StandInIconSize.Narrow64, false)]
    [InlineData(StandInIconSize.Wide65, true)]
    public void Only_an_icon_wider_than_64_pixels_is_kept(StandInIconSize size, bool kept)
    {
        _f.Promotion.IconSize = size;
        var (manager, first) = StartAndPreloadFirst();

        Assert.Equal(kept, manager.CachedTextures.ContainsKey(first.highIconUrl));
        // When nothing is kept the folder may not exist, and listing it would then throw, so its
        // existence is checked first.
        Assert.Equal(kept, Directory.Exists(_f.ImageFolder) && Directory.EnumerateFiles(_f.ImageFolder).Any());
        if (!kept) return;
        var file = manager.CachedTextures[first.highIconUrl];
        Assert.Equal(Path.Combine(_f.ImageFolder, PromoteFileNames.LastSegment(first.highIconUrl)), file);
        Assert.Equal(65, Texture2D.FromImage(File.ReadAllBytes(file))!.Width);
    }

    [Theory]
    [InlineData(23, true)]
    [InlineData(25, false)]
    public void A_cached_icon_is_read_from_its_file_for_24_hours_then_fetched_again(int hoursOld, bool fromFile)
    {
        var (manager, first) = StartAndPreloadFirst();
        var file = manager.CachedTextures[first.highIconUrl];
        // The age is judged by the file's last write time, so moving that back ages the icon
        // without waiting.
        File.SetLastWriteTimeUtc(file, DateTime.UtcNow - TimeSpan.FromHours(hoursOld));
        // Counted for this icon only: the preload goes on to the next games' icons every five seconds of play.
        int Fetches() => _f.Promotion.IconFiles.Requests.Count(r => r.Path == new Uri(first.highIconUrl).AbsolutePath);
        var fetchesBefore = Fetches();

        var texture = manager.GetTexture(first.highIconUrl);

        if (fromFile)
        {
            Assert.NotNull(texture);
            Assert.Equal(192, texture!.Width);
            // Each call decodes the file into a new texture, so two callers do not share one.
            Assert.NotSame(texture, manager.GetTexture(first.highIconUrl));
            Assert.Empty(manager.Downloading);
        }
        else
        {
            // A file past 24 hours is not handed out while its replacement loads: the caller gets
            // null at once and has to ask again.
            Assert.Null(texture);
            Assert.Contains(first.highIconUrl, manager.Downloading);
            _f.Until(() => manager.Downloading.Count == 0, "the new fetch");
            Assert.Equal(fetchesBefore + 1, Fetches());
            // Writing the file anew renews its time, which makes the entry valid again.
            Assert.True(MoreGame.G.IsCacheValid(file));
        }
    }

    [Fact]
    public void An_icon_that_failed_to_download_is_fetched_again_when_next_asked_for()
    {
        _f.Promotion.IconFiles.Reply = StandInReply.NotFound;
        var manager = _f.Start();
        _f.Until(() => manager.IsEntryDataFetchFinished, "the list");
        var url = manager.MoreGameEntryDataList![0].highIconUrl;
        _f.Until(() => _f.Promotion.IconFiles.RequestCount >= 2 && manager.Downloading.Count == 0, "the failed fetches");
        // A failed fetch leaves no entry in the map and nothing in Downloading, so the address is
        // free to be requested again.
        Assert.Empty(manager.CachedTextures);

        _f.Promotion.IconFiles.Reply = StandInReply.Normal;
        // This call starts the second fetch and returns null; the icon is there for the call after
        // it has been stored.
        Assert.Null(manager.GetTexture(url));
        _f.Until(() => manager.CachedTextures.ContainsKey(url), "the second fetch");
        Assert.NotNull(manager.GetTexture(url));
    }

    [Fact]
    public void The_stored_map_keeps_only_lines_of_two_parts_whose_file_exists_and_is_stored_back()
    {
        Directory.CreateDirectory(_f.ImageFolder);
        var kept = Path.Combine(_f.ImageFolder, "kept.png");
        File.WriteAllBytes(kept, new Texture2D(70, 70).EncodeToPNG());
        var gone = Path.Combine(_f.ImageFolder, "gone.png");
        // One line for each case: a good one, one whose file is missing, one with three parts and
        // one with no bar. Only the first survives, and the stored text is rewritten to match.
        StoredSettings.SetString(PromoteManager.CACHE_KEY,
            "http://a/kept.png|" + kept + "\n" + "http://a/gone.png|" + gone + "\n" + "http://a/x|y|" + kept + "\n" + "no bar\n");
        // No network: only the map is read.
        Network.Override = NetworkReachability.NotReachable;

        var manager = _f.Start();

        Assert.Equal(new Dictionary<string, string> { ["http://a/kept.png"] = kept }, manager.CachedTextures);
        Assert.Equal("http://a/kept.png|" + kept + "\n", StoredSettings.GetString(PromoteManager.CACHE_KEY));
        Assert.Equal(70, manager.GetTexture("http://a/kept.png")!.Width);
    }

    [Fact]
    public void The_map_is_stored_when_the_client_is_destroyed()
    {
        var (manager, first) = StartAndPreloadFirst();
        var file = manager.CachedTextures[first.highIconUrl];
        manager.DestroySelf();
        // One frame is stepped so that the destruction, and the saving that goes with it, is done
        // before the setting is read.
        _f.Host.Step();
        Assert.Contains(first.highIconUrl + "|" + file + "\n", StoredSettings.GetString(PromoteManager.CACHE_KEY));
    }

    /// <summary>
    /// The last segments cover a bare "..", backslashes, percent-encoded dots and slash, a leading
    /// dot, an empty name and a query. Each is replaced by "h", a number and ".png"; the number may
    /// be negative, hence the optional minus in the pattern.
    /// </summary>
    [Theory]
    [InlineData("http://h/files/icons/..")]
    [InlineData("http://h/files/icons/..\\..\\..\\evil.png")]
    [InlineData("http://h/files/icons/%2e%2e%2fevil.png")]
    [InlineData("http://h/files/icons/.hidden")]
    [InlineData("http://h/files/icons/")]
    [InlineData("http://h/files/icons/a.png?v=2")]
    public void A_server_file_name_that_is_not_plain_is_replaced_and_never_leaves_the_icon_folder(string url)
    {
        Network.Override = NetworkReachability.NotReachable;
        var manager = _f.Start();
        var picture = new Texture2D(80, 80);

        // Called directly, as a finished download would, with a picture wide enough to pass the 64
        // pixel limit.
        manager.OnTextureFetched(picture, url, true);

        var file = Path.GetFullPath(manager.CachedTextures[url]);
        Assert.Equal(Path.GetFullPath(_f.ImageFolder), Path.GetDirectoryName(file));
        Assert.Matches("^h-?[0-9]+\\.png$", Path.GetFileName(file));
        // Searches the whole writable folder, so a second copy written elsewhere below it would be
        // found.
        Assert.Single(Directory.EnumerateFileSystemEntries(_f.Host.WritableFolder, "*.png", SearchOption.AllDirectories));
        _f.Host.Step();
        // The manager takes over the picture it is given and destroys it, so a caller must not use
        // it after this call.
        Assert.True(picture.IsDestroyed);
    }

    [Fact]
    public void Dot_dot_segments_of_an_address_never_take_an_icon_or_a_video_out_of_its_folder()
    {
        Network.Override = NetworkReachability.NotReachable;
        var manager = _f.Start();
        // Here the dots stand before the last segment, which is itself a plain name. It is kept as
        // "evil.png", but inside the icon folder, because only the last segment is used.
        var url = "http://h/files/icons/../../../../evil.png";

        manager.OnTextureFetched(new Texture2D(80, 80), url, true);
        Assert.Equal(Path.Combine(_f.ImageFolder, "evil.png"), manager.CachedTextures[url]);

        var video = Path.GetFullPath(manager.GetVideoFullLocalPath("http://h/files/videos/../../../../evil.avi"));
        Assert.Equal(Path.GetFullPath(Path.Combine(_f.Host.WritableFolder, "more_game", "video")), Path.GetDirectoryName(video));
    }

    [Theory]
    [InlineData("http://h/files/icons/game_a_192.png", "game_a_192.png")]
    [InlineData("https://cdn.example/i/Icon-2.PNG", "Icon-2.PNG")]
    public void A_plain_server_file_name_is_kept(string url, string name) =>
        Assert.Equal(name, PromoteFileNames.ImageFileName(url));

    [Fact]
    public void Without_a_list_there_is_no_entry_model_and_the_random_icon_falls_back()
    {
        Network.Override = NetworkReachability.NotReachable;
        var offline = _f.Start();
        Assert.Null(offline.GetEntryTexAction());
        var fallback = offline.GetRandomIcon(false);
        // With no list there is no game to open, so the fallback has an empty link and an angle of
        // 0.
        Assert.Equal(("", 0), (fallback.link, fallback.roundAngle));
    }

    [Fact]
    public void With_the_list_the_random_icon_is_a_listed_game_once_its_icon_is_cached()
    {
        var (manager, _) = StartAndPreloadFirst();
        // The preload moves on to another game every five seconds of play, so 5.5 seconds for each
        // leaves a margin: four games would get 22.
        _f.RunGameSeconds(5.5f * manager.MoreGameEntryDataList!.Count);
        // Each game has a high and a low icon, hence twice as many cached files as games.
        _f.Until(() => manager.Downloading.Count == 0 && manager.CachedTextures.Count == 2 * manager.MoreGameEntryDataList.Count, "every icon");

        var model = manager.GetRandomIcon(false);
        // The choice is random, so the test finds the chosen game by its low icon's address and
        // compares the model with that entry.
        var entry = Assert.Single(manager.MoreGameEntryDataList, e => e.lowIconUrl == model.iconUrl);
        Assert.NotNull(model.icon);
        Assert.Equal((entry.appLaunchUrl, entry.markType, entry.roundAngle, PromoteFileNames.LastSegment(entry.lowIconUrl)),
            (model.link, model.markType, model.roundAngle, model.textureId));
        Assert.Empty(manager.GetBanners());
        Assert.Empty(manager.GetTables());
        Assert.Null(manager.GetTexAction());
    }
}
