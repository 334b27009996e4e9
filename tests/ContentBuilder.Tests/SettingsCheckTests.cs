/*
 * Checks that settings JSON is compared with the class it is meant to fill. The theory calls
 * SettingsShapeCheck directly with a small nested class and looks for a fragment of the reported
 * problems. The other test runs the whole SettingsAssetStep on a file whose name matches no class
 * and expects the error in the context.
 */
using System.Text.Json;
using Tintaloo.ContentBuilder.Settings;

namespace Tintaloo.ContentBuilder.Tests;

public class SettingsCheckTests
{
    public enum Mode { Off, On }

    public sealed class Pair
    {
        public string key = "";
        public string value = "";
    }

    /// <summary>
    /// Mixes fields with a property, an enum, an array of objects and a list, so that one JSON text
    /// exercises each kind of member.
    /// </summary>
    public sealed class SampleAsset
    {
        public string GameName = "GameTemplate";
        public bool IsLogEnabled;
        public int Count { get; set; }
        public Mode Mode;
        public Pair[] Pairs = Array.Empty<Pair>();
        public List<string> Names = new();
    }

    /// <summary>
    /// "isLogEnabled" fits IsLogEnabled, so names are matched without regard to case. Nested
    /// problems carry a path: in the third case the second array element is at fault, giving
    /// 'Pairs[1].kee'.
    /// </summary>
    [Theory]
    [InlineData("""{ "GameName": "Tintaloo", "isLogEnabled": true, "Count": 3, "Mode": "On", "Pairs": [ { "key": "a", "value": "b" } ], "Names": ["x"] }""", null)]
    [InlineData("""{ "GameNmae": "typo" }""", "'GameNmae' is not a field of SampleAsset")]
    [InlineData("""{ "Pairs": [ { "key": "a" }, { "kee": "b" } ] }""", "'Pairs[1].kee' is not a field of Pair")]
    [InlineData("""{ "Count": "three" }""", "does not fit SampleAsset")]
    [InlineData("""{ "Mode": "Sideways" }""", "does not fit SampleAsset")]
    public void A_settings_file_is_checked_against_its_class(string json, string? expected)
    {
        using var doc = JsonDocument.Parse(json);
        var problems = SettingsShapeCheck.Check(doc.RootElement, typeof(SampleAsset));
        if (expected == null) Assert.Empty(problems);
        else Assert.Contains(problems, p => p.Contains(expected));
    }

    [Fact]
    public void A_settings_file_without_a_class_is_an_error_naming_the_file()
    {
        using var dir = new TempFolder();
        dir.Write("content/settings/NoSuchSettingsClass.json", "{}");
        var ctx = new BuildContext(System.IO.Path.Combine(dir.Path, "content"), System.IO.Path.Combine(dir.Path, "out"));
        new SettingsAssetStep().Run(ctx);
        var error = Assert.Single(ctx.Errors);
        Assert.StartsWith("content/settings/NoSuchSettingsClass.json:", error);
        // The file name ends before index 40, so the slice proves that the message itself repeats
        // the class name and not only the path in front of it.
        Assert.Contains("NoSuchSettingsClass", error[40..]);
    }
}
