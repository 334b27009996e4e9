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

    [Fact]
    public void The_rows_play_in_order_from_a_fresh_store()
    {
        using var s = Session();
        new PlayScript(s).PlayAll();
    }

    [Fact]
    public void A_second_run_on_the_stored_state_goes_on_where_the_first_left_off()
    {
        string folder;
        using (var first = Session())
        {
            new PlayScript(first).PlayAll();
            folder = first.WritableFolder;
        }
        using var s = Session(folder);
        new PlayScript(s).SecondRun();
    }

    // Rows left out of the run until the part of the game they need is built.
    private const string WelcomeMissing =
        "the welcome page is still plain: no doll \"Princess:001\", no squeeze hint and no start button to tap";

    [Fact(Skip = "row 2 (squeeze the doll, the start button with its finger): " + WelcomeMissing)]
    public void Row_2_squeezing_the_welcome_doll_brings_the_start_button() { }
}
