using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Coloring;
using Tintaloo.Game.Piclist;
using static Tintaloo.Game.Tests.PlayThrough.PlayDriver;

namespace Tintaloo.Game.Tests.PlayThrough;

/// <summary>
/// The game played from a fresh store, row by row: each row is what the player does, what the game shows after it and
/// what it has stored.
/// </summary>
public sealed class PlayThroughTests : IDisposable
{
    private readonly List<string> _folders = new();

    public void Dispose()
    {
        foreach (var folder in _folders) PlaySession.DeleteFolder(folder);
    }

    private PlaySession Session(string? folder = null)
    {
        var s = new PlaySession(folder);
        if (!_folders.Contains(s.WritableFolder)) _folders.Add(s.WritableFolder);
        return s;
    }

    /// <summary>The rows in order from a fresh store, then a second start on what they stored.</summary>
    [Fact]
    public void The_rows_play_in_order_from_a_fresh_store_and_a_second_run_goes_on_from_them()
    {
        string folder, doll;
        int coloring;
        using (var first = Session())
        {
            var script = new PlayScript(first);
            script.PlayAll();
            folder = first.WritableFolder;
            doll = script.ColouredDoll;
            coloring = Count(DataGuide.EventType.GuideColoring);
        }
        using var second = Session(folder);
        try
        {
            new PlayScript(second).SecondRun(doll, coloring);
        }
        catch (Exception e) when (e is not RowFailed)
        {
            throw new Xunit.Sdk.XunitException("second run: " + e.Message, e);
        }
    }
}
