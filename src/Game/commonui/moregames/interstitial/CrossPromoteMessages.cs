using System.Globalization;
using Tintaloo.Platform;
using Tintaloo.Runtime.Bridge;

namespace Tintaloo.CommonUI.MoreGames;

/// <summary>
/// The promotion interstitials end the way the platform's own interstitials do: with the platform's close or
/// failure message, handed to the bridge as if the platform had sent it.
/// </summary>
public static class CrossPromoteMessages
{
    public const string Tag = "0";
    public const string Value = "crosspromote";

    public static string Message(int action) =>
        string.Format(CultureInfo.InvariantCulture, "{0}" + PlatformActions.MessageSeparator + "{1}" + PlatformActions.MessageSeparator + "{2}", Tag, Value, action);

    public static void InjectClose() => ZVNative.Instance.Native_Callback(Message(PlatformActions.InterstitialClose));

    public static void InjectFailure() => ZVNative.Instance.Native_Callback(Message(PlatformActions.InterstitialFail));
}
