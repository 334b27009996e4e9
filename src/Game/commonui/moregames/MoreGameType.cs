namespace Tintaloo.CommonUI.MoreGames;

/// <summary>Where a more-games entry sits; the value's name is what the show and click reports carry.</summary>
public enum MoreGameType
{
    moregame_butt_main_entry = 0,
    moregame_butt_game_own = 1,
}
