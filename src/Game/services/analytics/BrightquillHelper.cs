namespace ZORVA.Brightquill;

/// <summary>The game's analytics client (see <see cref="HelperBase{T}"/>).</summary>
public sealed class BrightquillHelper : HelperBase<BrightquillHelper>
{
    public override bool IsBrightquillEnabled() => true;
}
