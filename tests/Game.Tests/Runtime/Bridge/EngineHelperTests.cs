/*
 * Checks the static helpers of ZVEngineHelper: the click gate, the string parsers, the date
 * stamps, the dictionary readers, the file query and the box drawing. The click gate reads the
 * host's clock, so its tests build a HeadlessHost and move time by hand. The other tests call the
 * helpers directly and compare plain results.
 */
using System.Numerics;
using Tintaloo.Engine;
using Tintaloo.Runtime.Bridge;

namespace Tintaloo.Game.Tests.Runtime.Bridge;

public class EngineHelperTests
{
    [Fact]
    public void A_click_of_the_last_run_does_not_hold_back_the_first_click_of_the_next()
    {
        using (var first = new HeadlessHost())
        {
            // The first click is taken at 5 seconds with a gap of 10. If that record outlived the
            // host, the next host's first click on the same key would fall inside the gap and be
            // refused.
            first.AdvanceClock(5);
            Assert.True(ZVEngineHelper.CanClick("start", 10f));
        }
        using var second = new HeadlessHost();
        Assert.True(ZVEngineHelper.CanClick("start", 10f));
        Assert.False(ZVEngineHelper.CanClick("start", 10f));
    }

    [Theory]
    // seconds between calls -> accepted?
    [InlineData(new[] { 0.0, 0.1, 0.6, 0.7, 1.2 }, new[] { true, false, true, false, true })]
    [InlineData(new[] { 0.0, 0.5, 0.51 }, new[] { true, false, true })] // exactly the gap is refused, just over it passes
    public void CanClick_accepts_the_first_and_then_only_after_the_gap(double[] at, bool[] accepted)
    {
        using var host = new HeadlessHost();
        // A fresh key per case keeps clicks recorded under other keys out of the result.
        var key = "k" + Guid.NewGuid();
        var results = new List<bool>();
        var clock = 0.0;
        foreach (var t in at)
        {
            // The rows hold absolute times but the clock takes steps, so the difference is passed
            // on. The gap counts from the last accepted click: in the second row 0.51 passes
            // although a click was refused just 0.01 earlier.
            host.AdvanceClock(t - clock);
            clock = t;
            results.Add(ZVEngineHelper.CanClick(key, 0.5f));
        }
        Assert.Equal(accepted, results);
    }

    /// <summary>
    /// A part that is empty or no number reads as 0, while a missing opening bracket or comma makes
    /// the whole result zero.
    /// </summary>
    [Theory]
    [InlineData("(1.5,2)", 1.5f, 2f)]
    [InlineData("(,2)", 0f, 2f)]
    [InlineData(",2)", 0f, 0f)]
    [InlineData("(3 2)", 0f, 0f)]
    [InlineData("(a,b)", 0f, 0f)]
    public void Position_strings(string text, float x, float y) => Assert.Equal(new Vector2(x, y), ZVEngineHelper.ParsePositionString(text));

    /// <summary>
    /// Parts are split at a comma followed by a space, so "(1,2,3)" gives the zero vector, while
    /// one unreadable part zeroes that part alone.
    /// </summary>
    [Theory]
    [InlineData("(1, 2, 3)", 1f, 2f, 3f)]
    [InlineData("(1.25, x, -3)", 1.25f, 0f, -3f)]
    [InlineData("(1,2,3)", 0f, 0f, 0f)]
    public void Vector_strings(string text, float x, float y, float z) => Assert.Equal(new Vector3(x, y, z), ZVEngineHelper.ParseVector3String(text));

    [Fact]
    public void Date_stamps_have_fixed_width_digits()
    {
        Assert.Matches("^[0-9]{14}$", ZVEngineHelper.GetSystemYMDHMS());
        Assert.Matches("^[0-9]{8}$", ZVEngineHelper.GetSystemYMD());
    }

    [Fact]
    public void Nested_dictionaries_are_read_by_key_path()
    {
        var data = new Dictionary<string, object> { ["a"] = new Dictionary<string, object> { ["b"] = 3, ["s"] = "x" } };
        Assert.Equal(3, ZVEngineHelper.ReadDictIntByKeys(data, "a", "b"));
        Assert.Equal("x", ZVEngineHelper.ReadDictStringByKeys(data, "a", "s"));
        Assert.Null(ZVEngineHelper.ReadDictObjectByKeys(data, "a", "missing"));
    }

    [Fact]
    public void File_queries_skip_meta_files_and_answer_a_list_of_their_own()
    {
        var root = Directory.CreateTempSubdirectory("tintaloo-q-").FullName;
        Directory.CreateDirectory(Path.Combine(root, "sub"));
        File.WriteAllText(Path.Combine(root, "a.txt"), "");
        File.WriteAllText(Path.Combine(root, "a.txt.meta"), "");
        // This file is named after the folder, and neither list below contains it, even when meta
        // files are asked for.
        File.WriteAllText(Path.Combine(root, "sub.meta"), "");
        File.WriteAllText(Path.Combine(root, "sub", "b.txt"), "");
        var without = ZVEngineHelper.QueryAllFilePaths(root, false);
        // The second query runs before the first result is checked, so a list shared between calls
        // would show here.
        var with = ZVEngineHelper.QueryAllFilePaths(root, true);
        Assert.Equal(new[] { "a.txt", "b.txt" }, without.Select(Path.GetFileName));
        Assert.Equal(new[] { "a.txt", "a.txt.meta", "b.txt" }, with.Select(Path.GetFileName));
        Directory.Delete(root, true);
    }

    [Fact]
    public void Box_edges_are_twelve()
    {
        var lines = new List<(Vector3, Vector3)>();
        void On(Vector3 a, Vector3 b, Color _) => lines.Add((a, b));
        ZVEngineHelper.DebugLine += On;
        try { ZVEngineHelper.DebugDrawBounds(new Bounds(Vector3.Zero, Vector3.One)); }
        finally { ZVEngineHelper.DebugLine -= On; }
        Assert.Equal(12, lines.Count);
        // A unit box has four edges of length 1 along each axis; a face diagonal would measure
        // about 1.41 and fail.
        Assert.All(lines, l => Assert.Equal(1f, Vector3.Distance(l.Item1, l.Item2), 4));
    }
}
