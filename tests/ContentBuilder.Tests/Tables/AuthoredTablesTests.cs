/*
 * Builds the tables authored in the repository's content/config into a temporary folder, opens a
 * headless host on the result and reads them back as the game does. BuildAndHost does the first
 * two parts and has to run before a test touches ConfigTables or an Instance property. The tests
 * then compare row counts with the source, look up rows by fixed keys and check the texts of both
 * languages. Each test removes its output folder through Cleanup.
 */
using Tintaloo.ContentBuilder.Tables;
using Tintaloo.Data;
using Tintaloo.Engine;

namespace Tintaloo.ContentBuilder.Tests.Tables;

/// <summary>The tables authored in content/config: they build, load in the game, and hold what the game asks for.</summary>
public class AuthoredTablesTests
{
    /// <summary>
    /// Text keys that need a non-blank string in both languages. A key added here is checked by the
    /// language test without further changes.
    /// </summary>
    public static readonly string[] NamedTexts =
    [
        "Getfree:NoInternet", "Getfree:AdsNotReady",
        "GuideHint:Coloring", "GuideHint:Squeeze", "GuideHint:Material", "GuideHint:MaterialType", "GuideHint:Show",
        "GuideHint:Doll", "GuideHint:Guest", "GuideHint:GuestMake", "GuideHint:Make",
        "TextHint:GiftHint", "TextHint:OnlineHint", "TextHint:CollectHint", "TextHint:Shortcut", "TextHint:ScreenLock", "TextHint:FiveStarsRate",
        "YesOrNoTips:Quit", "YesOrNoTips:Clean", "YesOrNoTips:Magic",
        "FinishEnd:101", "FinishEnd:102", "FinishEnd:103", "FinishEnd:201", "FinishEnd:202", "FinishEnd:203",
        "FinishEnd:301", "FinishEnd:302", "FinishEnd:303",
    ];

    /// <summary>
    /// Sound keys that must each have a SoundTemplateByte row; whether the clip itself is packaged
    /// is not tested here.
    /// </summary>
    public static readonly string[] NamedSounds =
    [
        "BGM:bg001", "BGM:bg002", "BGM:bg003",
        "Common:popup", "Common:close", "Common:button", "Common:bloom", "Common:particle", "Common:003", "Common:007", "Common:SFX",
        "Common:getheart", "Common:unlock", "Common:Guide001", "Common:Guide003", "OnlineRewards:001", "OnlineRewards:002",
        "P000Welcome:001", "P000Guide:001", "P000Guide:002", "P001Guide:001", "P001Guide:002", "P001Guide:003",
        "P001Piclist:001", "P001Piclist:002", "P001Piclist:003", "P001Piclist:clickDoll", "P001Piclist:getPiece", "P001Piclist:tintaloo",
        "P001Piclist:unlockType", "P002Coloring:001", "P002Coloring:002", "P002Coloring:003", "P002Coloring:start", "P002Coloring:coloring",
        "P002Coloring:cleaning", "P002Coloring:Guest001", "P002Show:006", "P002Guide:001", "P002Guide:003", "P002Guide:004",
        "P002Finish:001", "P002Finish:002", "P002Finish:003", "P002Finish:004", "P002Finish:005", "P002Finish:finish",
        "P002Finish:finishStar", "P002Finish:getAwards", "P002Finish:giftIn", "P002Finish:giftOpen", "P003Guest:vip",
    ];

    /// <summary>
    /// The caller owns the returned host and must dispose of it. The errors come from the build
    /// alone and are handed out rather than asserted, so a test decides whether to look at them.
    /// </summary>
    private static HeadlessHost BuildAndHost(out List<string> errors)
    {
        var output = Directory.CreateTempSubdirectory("tintaloo-packaged-").FullName;
        var context = new BuildContext(ContentFolder.Path, output);
        // Runs only the table step, so the host sees tables but no models, sounds or pictures.
        new ConfigTablesStep().Run(context);
        errors = context.Errors;
        return new HeadlessHost(HeadlessHost.TempOptions(output));
    }

    [Fact]
    public void The_authored_tables_build_and_every_one_loads_in_the_game()
    {
        using var host = BuildAndHost(out var errors);
        // Using variables are released in reverse order, so the folder is deleted before the host
        // is disposed; Cleanup ignores the IOException that files in use can cause.
        using var cleanup = new Cleanup(host.PackagedFolder);
        Assert.Empty(errors);
        // Loads the source a second time without writing it, as the yardstick for the packaged
        // tables. The index i has to mean the same table in this list and in ConfigTables.All.
        var expected = ConfigTablesStep.Load(ContentFolder.Config, errors.Add);
        for (var i = 0; i < ConfigTables.All.Count; i++)
        {
            var table = ConfigTables.Load(i);
            Assert.True(table != null, ConfigTables.All[i].Name + " did not load");
            // A table can hold several row arrays, so lengths are compared array by array. Only
            // the counts are compared, not the values.
            for (var m = 0; m < table.ArrayMembers.Count; m++)
                Assert.Equal(expected[i].GetRows(m).Length, table.GetRows(m).Length);
        }
    }

    [Fact]
    public void The_rows_the_game_names_are_there()
    {
        using var host = BuildAndHost(out var ignored);
        using var cleanup = new Cleanup(host.PackagedFolder);

        foreach (var doll in new[] { "Princess:001", "Antiquity:001", "Second:002" }) Assert.NotNull(ItemDollByte.Instance!.Tem(doll));
        foreach (var area in new[] { "Doll:Diamond", "Doll:GlamSuper" }) Assert.NotNull(ItemDollTypeByte.Instance!.Tem(area));
        // The part after the colon links an area to its dolls: "Doll:Diamond" asks for the dolls
        // of "Diamond", and at least four must come back.
        Assert.All(ItemDollTypeByte.Instance!.Lis(), area => Assert.True(ItemDollByte.Instance!.Lis(area.key!.Split(':')[1]).Count >= 4, area.key));
        Assert.Equal(7, ItemDollByte.Instance!.Tem("Antiquity:001")!.lockType3);
        Assert.Equal(4, ItemDollTypeByte.Instance!.Tem("Doll:Diamond")!.lockType);

        var materialTypes = ItemMaterialTypeByte.Instance!.Lis();
        Assert.True(materialTypes.Count >= 3);
        Assert.Contains(materialTypes, t => t.key == "Material:DiamondColor");
        Assert.Contains(materialTypes, t => t.key == "Material:Magic");
        // The same link between type and items: "Material:Magic" needs at least three materials
        // listed under "Magic".
        Assert.All(materialTypes, t => Assert.True(ItemMaterialByte.Instance!.Lis(t.key!.Split(':')[1]).Count >= 3, t.key));
        // Each kind of show needs both a type row whose key ends in its name and at least one
        // item, or the kind would be offered with nothing in it or not at all.
        foreach (var show in new[] { "Background", "Particle", "Sound" })
        {
            Assert.Contains(ItemShowTypeByte.Instance!.Lis(), t => t.key!.EndsWith(":" + show, StringComparison.Ordinal));
            Assert.NotEmpty(ItemShowByte.Instance!.Lis(show));
        }

        Assert.NotEmpty(LevelByte.Instance!.Lis());
        Assert.Contains(LevelByte.Instance!.Lis(), l => l.IsVIP);
        Assert.NotNull(LevelTalkByte.Instance!.Tem("Level001", "start_01"));
        Assert.NotNull(DollColorByte.Instance!.Tem("Default:Princess001"));
        Assert.NotNull(DollColorByte.Instance!.Tem("ListColor:Princess001"));
        Assert.NotNull(OnlineRewardsByte.Instance!.Tem("1"));
        Assert.NotNull(SettlementByte.Instance!.Tem("1"));
        Assert.NotNull(RewardsOderByte.Instance!.Tem("Material"));
        Assert.NotNull(RewardsOderByte.Instance!.Tem("Show"));
        // The key is passed as the message, so a failure tells which sound is missing.
        foreach (var sound in NamedSounds) Assert.True(SoundTemplateByte.Instance!.Tem(sound) != null, sound);
        Assert.True(SoundTemplateByte.Instance!.Tem("BGM:bg001")!.IsLoop);
    }

    [Theory]
    [InlineData("english")]
    [InlineData("chinese")]
    public void Every_named_text_and_channel_has_a_row_in_both_languages(string language)
    {
        using var host = BuildAndHost(out var ignored);
        using var cleanup = new Cleanup(host.PackagedFolder);
        var strings = StringsByte.Instance!.msData[language];
        // Adds the keys that the tables themselves refer to. A talk row may list several, split at
        // '|' with empty parts dropped, so "a||b" gives a and b, and a null txt gives none. Show
        // rows without a name are left out.
        var texts = NamedTexts
            .Concat(LevelTalkByte.Instance!.data.SelectMany(l => (l!.txt ?? "").Split('|', StringSplitOptions.RemoveEmptyEntries)))
            .Concat(ItemShowByte.Instance!.data.Select(s => s!.NameString).Where(n => !string.IsNullOrEmpty(n)))!;
        // ContainsKey comes first, so a missing key fails with the language and key in the message
        // instead of a KeyNotFoundException.
        foreach (var key in texts) Assert.True(strings.ContainsKey(key!) && !string.IsNullOrWhiteSpace(strings[key!].text), $"{language} {key}");
        foreach (var channel in new[] { "GOOGLE_PLAY", "OPPO" })
            Assert.False(string.IsNullOrEmpty(CommonByte.Instance!.msData[language][channel].PACKAGE_NAME));
    }

    /// <summary>
    /// Deletes a test's output folder at the end of its scope, also when an assertion has thrown.
    /// </summary>
    private sealed class Cleanup(string folder) : IDisposable
    {
        public void Dispose()
        {
            // A folder that cannot be deleted must not turn a passing test into a failure or hide
            // the real one.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
