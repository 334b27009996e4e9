namespace Tintaloo.Benchmarks;

/// <summary>
/// One line of the engine's performance goals: what was measured, the reference measured in the same run, their
/// ratio, and whether the goal holds, so a run can be read against the goals at a glance.
/// </summary>
public static class GoalRow
{
    /// <summary>A time beside its reference; the goal is met when <paramref name="met"/> says so.</summary>
    public static void Print(string what, string measured, string reference, double ratio, string goal, bool met) =>
        Console.WriteLine(Format(what, measured, reference, ratio, goal, met));

    public static string Format(string what, string measured, string reference, double ratio, string goal, bool met) =>
        $"  {what,-66} {measured,-24} reference {reference,-30} ratio {ratio,6:F2}  goal {goal,-18} {(met ? "met" : "NOT MET")}";

    public static string Us(double ms) => $"{ms * 1000:F1} us";

    public static string Ms(double ms) => $"{ms:F3} ms";

    public static string Bytes(double bytes) => $"{bytes:F0} B";
}
