/*
 * Checks the build step that turns the promotion catalog and the redeem codes under
 * content/services into the files of the RemoteServices output folder. Build writes the JSON
 * sources into a temporary folder, runs the step and returns the context, whose Errors and written
 * files the tests then inspect. Faulty input is expected to end up as an entry in Errors that
 * names the source file, not as an exception. The last test parses the repository's own catalog
 * instead of a made-up one.
 */
using Tintaloo.ContentBuilder.Services;
using Tintaloo.Platform.Services;

namespace Tintaloo.ContentBuilder.Tests;

public class RemoteServicesContentTests
{
    /// <summary>
    /// A valid entry that asks for a video ("vid"); the faulty entries further down each depart
    /// from this shape in one respect or more.
    /// </summary>
    private const string Game = """
        { "appId": "com.example.one", "name": { "en": "One", "zh": "一" }, "launchUrl": "https://example.com/one", "interstitial": "vid", "color": "#FF8FB8" }
        """;

    /// <summary>
    /// A null redeem leaves redeem.json out altogether, which the faulty-catalog cases rely on:
    /// they expect exactly one error, so the missing file must not add another.
    /// </summary>
    private static BuildContext Build(TempFolder dir, string promotion, string? redeem = null, bool withFont = false)
    {
        dir.Write("content/services/promotion.json", promotion);
        if (redeem != null) dir.Write("content/services/redeem.json", redeem);
        var ctx = new BuildContext(Path.Combine(dir.Path, "content"), Path.Combine(dir.Path, "out"));
        if (withFont) new Fonts.FontStep().Run(ctx); // the pictures' labels are set in the packaged font
        new RemoteServicesStep().Run(ctx);
        return ctx;
    }

    [Fact]
    public void A_game_gets_its_icons_pictures_and_video_and_the_edge_icons_are_made()
    {
        using var dir = new TempFolder();
        // With the $$ prefix only doubled braces interpolate, so the single braces stay literal
        // JSON.
        var ctx = Build(dir, $$"""{ "games": [ {{Game}} ] }""", """{ "codes": { "123456": "once" } }""", withFont: true);

        // Joining the errors makes a failure print their text, which a bare emptiness check on the
        // count would not.
        Assert.Equal("", string.Join("; ", ctx.Errors));
        foreach (var file in new[]
                 {
                     "promotion.json", "redeem.json", "icons/com.example.one-high.png", "icons/com.example.one-low.png",
                     "icons/edge-64.png", "icons/edge-65.png", "pictures/com.example.one-land.png", "pictures/com.example.one-port.png",
                     "videos/com.example.one.avi",
                 })
            Assert.True(ctx.WasWritten("RemoteServices/" + file), file);
        var video = File.ReadAllBytes(Path.Combine(dir.Path, "out/RemoteServices/videos/com.example.one.avi"));
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(video, 0, 4));
        // The RIFF size field at byte 4 leaves out the four-byte tag and itself, hence the length
        // minus 8.
        Assert.Equal(video.Length - 8, BitConverter.ToInt32(video, 4));
        // Offset 48 is 32 bytes of RIFF, LIST and avih headers followed by four 4-byte fields that
        // precede the frame count.
        Assert.Equal(RemoteServicesStep.VideoFrames, BitConverter.ToInt32(video, 48)); // avih: total frames
    }

    /// <summary>
    /// The expected text is a fragment of the message. The last case misspells a key, and the
    /// message has to quote the misspelling so that it can be found in the file.
    /// </summary>
    [Theory]
    [InlineData("""{ "games": [ { "appId": "../escape", "name": { "en": "X" }, "launchUrl": "https://example.com" } ] }""", "not a plain id")]
    [InlineData("""{ "games": [ { "appId": "a", "name": { "en": "X" }, "launchUrl": "javascript:alert(1)" } ] }""", "http or https")]
    [InlineData("""{ "games": [ { "appId": "a", "name": { "en": "X" }, "launchUrl": "https://example.com", "interstitial": "gif" } ] }""", "interstitial")]
    [InlineData("""{ "games": [ { "appId": "a", "name": { "en": "X" }, "launchUrl": "https://example.com", "color": "pink" } ] }""", "colour")]
    [InlineData("""{ "games": [ { "appId": "a", "nmae": { "en": "X" } } ] }""", "nmae")]
    public void A_faulty_catalog_stops_the_build_naming_the_file(string promotion, string expected)
    {
        using var dir = new TempFolder();
        var ctx = Build(dir, promotion);
        var error = Assert.Single(ctx.Errors);
        Assert.Contains("content/services/promotion.json", error);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void A_code_that_is_not_six_digits_stops_the_build()
    {
        using var dir = new TempFolder();
        var ctx = Build(dir, """{ "games": [] }""", """{ "codes": { "12a456": "once" } }""");
        Assert.Contains(ctx.Errors, e => e.Contains("redeem.json") && e.Contains("six digits"));
    }

    [Fact]
    public void The_repositorys_catalog_offers_both_materials()
    {
        // Parse runs on the real catalog, so an edit that drops the last "pic" or the last "vid"
        // game fails here.
        var catalog = PromotionCatalog.Parse(File.ReadAllText(Path.Combine(TempFolder.RepositoryContent(), "services", PromotionCatalog.FileName)));
        Assert.Contains(catalog.games, g => g.interstitial == "pic");
        Assert.Contains(catalog.games, g => g.interstitial == "vid");
    }
}
