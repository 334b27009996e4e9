using Tintaloo.Data;

namespace Tintaloo.App;

/// <summary>The picture list, where the player picks the doll to colour.</summary>
public class P001Piclist : PBase
{
    public override PageNumber GetPageNumber() => PageNumber.P001;
}
