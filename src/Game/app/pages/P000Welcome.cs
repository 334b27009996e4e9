using Tintaloo.Data;

namespace Tintaloo.App;

/// <summary>The welcome page, the first page until the colouring tutorial has been played five times.</summary>
public class P000Welcome : PBase
{
    public override PageNumber GetPageNumber() => PageNumber.P000;
}
