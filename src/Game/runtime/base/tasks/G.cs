using Tintaloo.Engine;

namespace Tintaloo.Runtime.Base.Tasks;

/// <summary>Shared waits, so tasks that wait a common length do not each make their own.</summary>
public static class G
{
    public static readonly WaitForSeconds QuarterSeconds = new(0.25f);
    public static readonly WaitForSeconds HalfSeconds = new(0.5f);
    public static readonly WaitForSeconds OneSecond = new(1f);
    public static readonly WaitForSeconds TwoSeconds = new(2f);
    public static readonly WaitForSeconds ThreeSeconds = new(3f);
    public static readonly WaitForSeconds FiveSeconds = new(5f);
    public static readonly WaitForSeconds TenSeconds = new(10f);

    public const long SPEED_LIMITATION = 400;
}
