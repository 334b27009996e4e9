/*
 * Checks that ConfigTablesStep catches references between tables that lead nowhere, using the
 * repository's real config tables as the valid starting point. Each test works on its own scratch
 * copy: Edit or a file deletion damages one table there, then Build lays the tables out as a
 * content tree, runs the step and returns the errors it collected. Because the baseline is real
 * content, changing a table can break the search texts used here.
 */
using Tintaloo.ContentBuilder.Tables;

namespace Tintaloo.ContentBuilder.Tests.Tables;

public class CrossReferenceTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each theory row, so one row's edit cannot leak into the
    /// next.
    /// </summary>
    private readonly string _config = ContentFolder.CopyConfig();

    public void Dispose() => Directory.Delete(_config, true);

    private List<string> Build()
    {
        var output = System.IO.Path.Combine(_config, "out");
        var content = Directory.CreateDirectory(System.IO.Path.Combine(_config, "content")).FullName;
        var config = Directory.CreateDirectory(System.IO.Path.Combine(content, ConfigTablesStep.SourceFolder)).FullName;
        // The search stays at the top level, so copies already under content/config are not picked
        // up again. Overwriting lets a second Build replace the first one's files, but a table
        // deleted between two builds would survive there as a stale copy.
        foreach (var file in Directory.GetFiles(_config, "*.csv")) File.Copy(file, System.IO.Path.Combine(config, System.IO.Path.GetFileName(file)), true);
        var context = new BuildContext(content, output);
        new ConfigTablesStep().Run(context);
        return context.Errors;
    }

    private void Edit(string file, string find, string replace)
    {
        var path = System.IO.Path.Combine(_config, file);
        var text = File.ReadAllText(path);
        // Without this check, a search text that no longer occurs would leave the table intact and
        // the test would fail later for a misleading reason.
        Assert.Contains(find, text);
        // Replaces every occurrence, which the ",true," case relies on to change all matching rows
        // at once.
        File.WriteAllText(path, text.Replace(find, replace));
    }

    /// <summary>
    /// Each row names a table, the text to find, its replacement and part of the expected error.
    /// For example, turning "Princess:001," into "Princess:002," in ItemDollByte.csv collides with
    /// the existing Princess:002 row, so the key is reported twice.
    /// </summary>
    [Theory]
    [InlineData("LevelByte.csv", ",Princess:001,ListColor:Princess001", ",Princess:999,ListColor:Princess001", "orders the doll 'Princess:999'")]
    [InlineData("LevelByte.csv", ",Princess:001,ListColor:Princess001", ",Princess:001,ListColor:Nobody001", "wants the suit 'ListColor:Nobody001'")]
    [InlineData("LevelByte.csv", "Level002,", "Level007,", "should be 'Level002'")]
    [InlineData("LevelByte.csv", ",ListColor:Princess002,Glitter:002,", ",ListColor:Princess002,Pattern:002,", "wanted material 'Pattern:002' is not among")]
    [InlineData("LevelByte.csv", ",true,", ",false,", "at least two normal levels and one VIP level")]
    [InlineData("SettlementByte.csv", "1,Solid:009", "1,Solid:099", "step '1' grants 'Solid:099'")]
    [InlineData("OnlineRewardsByte.csv", "1,60,Solid:010", "1,60,Princess:077", "grants 'Princess:077'")]
    [InlineData("ItemShowByte.csv", "P002ShowSound:squeeze001", "P002ShowSound:squeeze999", "plays 'P002ShowSound:squeeze999', which SoundTemplateByte lacks")]
    [InlineData("LevelTalkByte.csv", "Level001:start_01,LevelTalk:L001_start_01", "Level001:start_01,LevelTalk:Unwritten", "shows 'LevelTalk:Unwritten'")]
    [InlineData("LevelTalkByte.csv", "Level001:start_02,", "Level001:start_99,", "the line 'Level001:start_02' is missing")]
    [InlineData("RewardsOderByte.csv", "Background:004|", "Background:404|", "hands out 'Background:404'")]
    [InlineData("DollColorByte.csv", "ListColor:Princess001,", "ListColor:Princess001X,", "no suit 'ListColor:Princess001'")]
    [InlineData("ItemDollByte.csv", "Princess:001,", "Princess:002,", "the key 'Princess:002' appears twice")]
    [InlineData("ItemDollByte.csv", "Princess:001,", "Princes:001,", "has no area row 'Doll:Princes'")]
    [InlineData("CommonByte.csv", "GOOGLE_PLAY,", "GOOGLEPLAY,", "no row for the channel 'GOOGLE_PLAY'")]
    [InlineData("StringsByte.chinese.csv", "Getfree:NoInternet,", "Getfree:Nothing,", "'Getfree:Nothing' has no English row")]
    [InlineData("SoundTemplateByte.csv", "P002ShowSound:preview001,,", "P002ShowSound:preview101,,", "excludes 'P002ShowSound:preview001'")]
    public void A_broken_reference_fails_the_build_and_writes_no_table(string file, string find, string replace, string expected)
    {
        Assert.Empty(Build());
        // The clean build's output must go first, or its tables would still be there when the last
        // assertion looks for them.
        Directory.Delete(System.IO.Path.Combine(_config, "out"), true);

        Edit(file, find, replace);
        var errors = Build();

        // Looks for one matching error among possibly several, since a single edit can break more
        // than one reference.
        Assert.Contains(errors, e => e.Contains(expected));
        Assert.False(Directory.Exists(System.IO.Path.Combine(_config, "out", "Resources", "Config")));
    }

    [Fact]
    public void A_missing_table_file_is_an_error()
    {
        File.Delete(System.IO.Path.Combine(_config, "SoundTemplateByte.csv"));
        Assert.Contains(Build(), e => e.Contains("SoundTemplateByte.csv: missing"));
    }
}
