namespace Tintaloo.Platform;

/// <summary>The platform side's entry for numbered actions: three static calls, answered by the desktop platform.</summary>
public static class ZVLibraryAndroidEngine
{
    /// <summary>Sends an action; nothing is answered.</summary>
    public static void android_callaction_void(int action, string param) => DesktopPlatform.Current.CallVoid(action, param);

    /// <summary>Sends an action whose reply comes later as a message carrying the same tag.</summary>
    public static void android_callaction_void_callback(int action, int tag, string param) =>
        DesktopPlatform.Current.CallVoidCallback(action, tag, param);

    /// <summary>Sends an action and returns the platform's answer at once.</summary>
    public static string android_callaction_retstring(int action, string param) =>
        DesktopPlatform.Current.CallReturnString(action, param);
}
