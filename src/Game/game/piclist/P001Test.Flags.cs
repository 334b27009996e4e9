/*
 * Answers the page's idle-suspension check with a constant false.
 */
namespace Tintaloo.Game.Piclist;

public partial class P001Test
{
    private static partial bool IdleSuspended() => false;
}
