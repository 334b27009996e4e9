using System.Globalization;
using Tintaloo.Engine;
using Tintaloo.Runtime.I18n;

namespace Tintaloo.CommonUI.Panels;

/// <summary>
/// The next-day bonus's due time, kept in the stored settings, and the status derived from it. The stored text is
/// -1 before the first panel starts the wait, -2 once the bonus is taken, otherwise the due time in ticks of local
/// time.
/// </summary>
public static class NextDayBonusManager
{
    public enum EStatus : byte
    {
        NotReady = 0,
        CanNotGet = 1,
        CanGet = 2,
        Got = 3,
    }

    public const string NextBonusTimeTicksKey = "NextDayBonus:NextBonusTimeTicks";
    public const long NotStarted = -1;
    public const long Taken = -2;

    private sealed class RunData
    {
        public EStatus Status = EStatus.NotReady;
        public Action? OnCanGetBonus;
        public Action? OnCanGetBonusChanged;
    }

    private static RunData S => RunState.Get<RunData>();

    /// <summary>Raised when the status becomes <see cref="EStatus.CanGet"/>.</summary>
    public static Action? OnCanGetBonus { get => S.OnCanGetBonus; set => S.OnCanGetBonus = value; }

    /// <summary>Raised whenever the status changes.</summary>
    public static Action? OnCanGetBonusChanged { get => S.OnCanGetBonusChanged; set => S.OnCanGetBonusChanged = value; }

    /// <summary>The stored value; a text that is no number is logged and read as not started.</summary>
    public static long NextBonusTimeTicks
    {
        get
        {
            var text = StoredSettings.GetString(NextBonusTimeTicksKey, "-1");
            if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var ticks)) return ticks;
            Log.Error($"NextDayBonus: the stored due time '{text}' is no number; the wait starts again");
            return NotStarted;
        }
        set => StoredSettings.SetString(NextBonusTimeTicksKey, value.ToString(CultureInfo.InvariantCulture));
    }

    public static EStatus Status
    {
        get => S.Status;
        set
        {
            var s = S;
            if (s.Status == value) return;
            s.Status = value;
            s.OnCanGetBonusChanged?.Invoke();
            if (value == EStatus.CanGet) s.OnCanGetBonus?.Invoke();
        }
    }

    /// <summary>Now, in ticks of local time (the scale of the stored due time).</summary>
    public static long NowTicks => WallClock.Now.DateTime.Ticks;

    /// <summary>
    /// Moves the status on from the stored value and gives the remaining time "HH:mm:ss" while waiting (hours of the
    /// day: a wait beyond a day shows modulo 24 hours), the claim word once due, and nothing otherwise.
    /// </summary>
    public static string NextBonusRemainFormatTime
    {
        get
        {
            var stored = NextBonusTimeTicks;
            var remain = 0L;
            if (stored == Taken) Status = EStatus.Got;
            else if (stored < 0) Status = EStatus.NotReady;
            else
            {
                remain = stored - NowTicks;
                Status = remain <= 0 ? EStatus.CanGet : EStatus.CanNotGet;
            }
            if (Status == EStatus.CanNotGet)
                return new DateTime(Math.Min(remain, DateTime.MaxValue.Ticks)).ToString("HH:mm:ss", CultureInfo.InvariantCulture);
            return stored >= 0 ? I18N.Get("CLAIM") : "";
        }
    }
}
