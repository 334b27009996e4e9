/*
 * Checks how a sound key becomes a clip path through the gather settings. Load puts the JSON into
 * the in-memory resource store and initializes the config, and the tests then look keys up in
 * gatherDic and ask the entry for a path. A live HeadlessHost must exist first, and its system
 * language steers the choice.
 */
using Tintaloo.Engine;
using Tintaloo.Framework;

namespace Tintaloo.Game.Tests.Framework;

public class SoundGatherInfoConfigTests
{
    /// <summary>
    /// Holds the edge cases: Talk:001 lists English twice and appears twice as a key, Common:pop
    /// has three paths for one language, and Common:none has no languages.
    /// </summary>
    private const string Gather = """
        { "gatherList": [
            { "key": "Talk:001", "pathsList": [
                { "language": "Chinese", "paths": [ "Audio/Chinese/VO_001" ] },
                { "language": "English", "paths": [ "Audio/English/VO_001" ] },
                { "language": "English", "paths": [ "Audio/Other/VO_001" ] } ] },
            { "key": "Talk:001", "pathsList": [ { "language": "English", "paths": [ "Audio/Second/VO_001" ] } ] },
            { "key": "Common:pop", "pathsList": [ { "language": "English", "paths": [ "a", "b", "c" ] } ] },
            { "key": "Common:none", "pathsList": [] }
        ] }
        """;

    /// <summary>
    /// The host is not read here; the parameter obliges a caller to have one running before the
    /// static store is filled.
    /// </summary>
    private static SoundGatherInfoConfig Load(HeadlessHost host)
    {
        Resources.Store.AddMemory(SoundGatherInfoConfig.ResourceName + ".json", Gather);
        return SoundGatherInfoConfig.Instance!.Initialize();
    }

    [Theory]
    [InlineData("English", "Audio/English/VO_001")]   // the first entry of a key and of a language win
    [InlineData("ChineseSimplified", "Audio/Chinese/VO_001")]
    [InlineData("French", "Audio/English/VO_001")]
    public void A_key_gives_the_path_of_the_channel_language_else_the_english_one(string system, string expected)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tintaloo-gather-" + Guid.NewGuid().ToString("N"));
        using var host = new HeadlessHost(new HostOptions
        {
            WritableFolder = folder,
            PackagedFolder = Path.Combine(folder, "no-packaged-content"),
            SystemLanguage = system,
            DeleteWritableFolderOnDispose = true,
        });
        Assert.Equal(expected, Load(host).gatherDic["Talk:001"].GetLoadPath());
    }

    [Fact]
    public void Several_paths_are_each_given_in_turn_by_chance_and_an_entry_without_paths_gives_none()
    {
        using var host = new HeadlessHost();
        // A fixed seed makes the 60 draws repeatable, so a path that is missed is not down to
        // luck.
        Tintaloo.Framework.Utilities.random = new Random(2);
        var config = Load(host);
        Assert.Equal(["a", "b", "c"], Enumerable.Range(0, 60).Select(_ => config.gatherDic["Common:pop"].GetLoadPath()).ToHashSet().Order());

        using var log = new LogCapture();
        Assert.Equal("", config.gatherDic["Common:none"].GetLoadPath());
        Assert.Single(log.Errors, e => e == "[SoundGatherInfoConfig] Common:none pathsDic is empty");
    }
}
