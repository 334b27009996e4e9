/*
 * Checks the step that reads squeeze settings, samples their two curves into lookup tables and
 * writes the result under Resources. Build runs the step on a temporary content folder and hands
 * back the context with the output path. The tests then either parse the written asset and compare
 * its tables with its own curves, or expect one error and no output file. The last test runs the
 * step on the repository's content.
 */
using Tintaloo.ContentBuilder.Squeeze;
using Tintaloo.Engine;
using Tintaloo.Game.Squeeze;

namespace Tintaloo.ContentBuilder.Tests;

public class SqueezeSettingsTests
{
    private static (BuildContext Ctx, string Out) Build(TempFolder dir)
    {
        var output = System.IO.Path.Combine(dir.Path, "out");
        var ctx = new BuildContext(System.IO.Path.Combine(dir.Path, "content"), output);
        new SqueezeSettingsStep().Run(ctx);
        return (ctx, output);
    }

    [Fact]
    public void The_curves_are_sampled_into_the_tables_at_every_hundredth_of_a_squared_unit()
    {
        using var dir = new TempFolder();
        // Curve keys may have four numbers or two, as the two curves here show; a key with three
        // is refused in the theory below. The subfolder Squeeze/ is kept in the output path.
        dir.Write("content/squeeze/Squeeze/Soft.json", """
            { "springForce": 25, "animCurve": [[0, 8, 0, 0], [0.5, 0, 0, 0]], "animOffset": [[0, 0], [1, 1]] }
            """);
        var (ctx, output) = Build(dir);
        Assert.Empty(ctx.Errors);
        var asset = SettingsAssets.Parse<SlimeDataAsset>(File.ReadAllText(System.IO.Path.Combine(output, "Resources/Squeeze/Soft.json")), "Soft")!;
        Assert.Equal(25f, asset.springForce);
        // The source does not set dragForce, so this is the default that must survive the build.
        Assert.Equal(0.35f, asset.dragForce);
        Assert.Equal(SlimeDataAsset.curveMaxPart, asset.mAnimCurveArray.Length);
        // Entry k holds the curve at k * 0.01, so entry 7 is the value at 0.07. Steps of 7
        // spot-check the table. The comparison is exact, so the build has to compute the sample
        // position in the same way.
        for (var k = 0; k < SlimeDataAsset.curveMaxPart; k += 7)
        {
            Assert.Equal(asset.animCurve.Evaluate(k * 0.01f), asset.mAnimCurveArray[k]);
            Assert.Equal(asset.animOffset.Evaluate(k * 0.01f), asset.mAnimOffsetArray[k]);
        }
        Assert.Equal(8f, asset.mAnimCurveArray[0]);
        // Entry 60 stands for 0.60, beyond the last key at 0.5, where the curve stays at that
        // key's value of 0.
        Assert.Equal(0f, asset.mAnimCurveArray[60]);
    }

    /// <summary>
    /// The first case supplies a table by hand; it is refused because tables must come from their
    /// curves and could otherwise disagree with them.
    /// </summary>
    [Theory]
    [InlineData("""{ "animCurve": [[0, 1]], "animOffset": [[0, 0]], "mAnimCurveArray": [1, 2] }""", "sampled from its curve")]
    [InlineData("""{ "animCurve": [], "animOffset": [[0, 0]] }""", "need keys")]
    [InlineData("""{ "animCurve": [[0, 1, 2]], "animOffset": [[0, 0]] }""", "curve key")]
    [InlineData("""{ "animCurve": [[0, 1]], "animOffset": [[0, 0]], "sprinForce": 3 }""", "sprinForce")]
    [InlineData("""{ "animCurve": [[0, 1]], "animOffset": [[0, 0]], "curveOffset": 0 }""", "curveOffset")]
    public void Broken_squeeze_settings_stop_the_build_naming_the_file(string json, string expected)
    {
        using var dir = new TempFolder();
        dir.Write("content/squeeze/Bad.json", json);
        var (ctx, output) = Build(dir);
        var error = Assert.Single(ctx.Errors);
        Assert.StartsWith("content/squeeze/Bad.json:", error);
        Assert.Contains(expected, error);
        // A file with an error must not leave a half-checked asset in the output.
        Assert.False(File.Exists(System.IO.Path.Combine(output, "Resources/Bad.json")));
    }

    [Fact]
    public void The_game_has_its_fallback_and_both_doll_entries()
    {
        using var dir = new TempFolder();
        var ctx = new BuildContext(TempFolder.RepositoryContent(), System.IO.Path.Combine(dir.Path, "out"));
        new SqueezeSettingsStep().Run(ctx);
        Assert.Empty(ctx.Errors);
        foreach (var path in new[] { "slimedata.json", "SlimeData/SlimeDataShow.json", "SlimeData/SlimeDataColoring.json" })
        {
            var asset = SettingsAssets.Parse<SlimeDataAsset>(File.ReadAllText(System.IO.Path.Combine(ctx.ResourcesFolder, path)), path)!;
            Assert.True(asset.mAnimCurveArray[0] > 0f, path);
            // The last entry must be 0 and the first above 0, so the animation curve starts with
            // some strength and has died out by the end of the table.
            Assert.Equal(0f, asset.mAnimCurveArray[^1]);
        }
    }
}
