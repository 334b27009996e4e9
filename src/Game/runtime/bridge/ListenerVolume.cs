using Tintaloo.Runtime.Base;

namespace Tintaloo.Runtime.Bridge;

/// <summary>
/// The one master level of all sound, which the bridge turns off while an ad or video plays.
/// Kept here for the run until the engine's audio listener carries it.
/// </summary>
internal static class ListenerVolume
{
    private static float s_volume = 1f;
    private static RunScope s_run;

    public static float Value
    {
        get
        {
            NewRunCheck();
            return s_volume;
        }
        set
        {
            NewRunCheck();
            s_volume = Math.Clamp(value, 0f, 1f);
        }
    }

    private static void NewRunCheck()
    {
        if (s_run.IsNewRun()) s_volume = 1f;
    }
}
