namespace Tintaloo.Data;

/// <summary>The game's pages; only P000 (welcome), P001 (picture list) and P002 (colouring) have scenes.</summary>
public enum PageNumber
{
    None = -1,
    P000 = 0,
    P001 = 1,
    P002 = 2,
    P003 = 3,
    P004 = 4,
    P005 = 5,
    P006 = 6,
    P007 = 7,
    P008 = 8,
    P009 = 9,
    P010 = 10,
}
