namespace Tintaloo.Platform;

/// <summary>The platform side's channel helper: one static call that answers channel facts.</summary>
public static class ChannelUtils
{
    public static string android_call_action_return_string(int action, string param) =>
        DesktopPlatform.Current.CallChannelReturnString(action, param);
}
