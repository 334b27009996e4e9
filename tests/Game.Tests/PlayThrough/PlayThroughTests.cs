using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Coloring;
using Tintaloo.Game.Piclist;
using static Tintaloo.Game.Tests.PlayThrough.PlaySession;

namespace Tintaloo.Game.Tests.PlayThrough;

/// <summary>
/// The game played from a fresh store, row by row: each row is what the player does, what the game shows after it and
/// what it has stored. A row whose part of the game is still missing is left out of the run (its test below says
/// what is missing) and the run seeds what that row would have stored, so the rows after it still play.
/// </summary>
public sealed class PlayThroughTests : IDisposable
{
    private readonly List<string> _folders = new();

    public void Dispose()
    {
        foreach (var folder in _folders) DeleteFolder(folder);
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

    // Rows left out of the run until the part of the game they need is built.
    private const string GuestOrdersMissing =
        "guest orders are not built yet: no guest chat (\"Contents/P003GuestLevel/Prefabs/CustomersDemands.prefab\") to open, play or skip";

    [Fact(Skip = "row 7 (the guest's spotlight opens the level 1 chat, its buttons after 3 s): " + GuestOrdersMissing)]
    public void Row_7_the_guest_spotlight_opens_the_first_chat() { }

    [Fact(Skip = "row 8 (Make under the tutorial's spotlight opens the level's colouring): " + GuestOrdersMissing)]
    public void Row_8_make_opens_the_level() { }

    [Fact(Skip = "row 9 (a level coloured to two stars, the first gift with three ladder items): " + GuestOrdersMissing)]
    public void Row_9_a_two_star_level_opens_the_first_gift() { }

    [Fact(Skip = "row 10 (back on the list: the order's replay, the finished doll, the guest's reaction and end): " + GuestOrdersMissing)]
    public void Row_10_the_end_of_the_order_on_the_list() { }

    [Fact(Skip = "row 11 (a locked order skipped moves to the next level without colouring): " + GuestOrdersMissing)]
    public void Row_11_a_skipped_locked_order() { }
}
