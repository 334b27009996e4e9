using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tintaloo.Engine.Raylib;

/// <summary>
/// The Linux sound library prints every failed probe for a sound card straight to standard error (some thirty
/// lines on a machine without one). Its message handler is replaced by one that drops them: the audio device
/// says in one log line whether the game runs silently.
/// </summary>
internal static unsafe class AlsaMessages
{
    private static bool s_done;

    public static void Silence()
    {
        if (s_done || !OperatingSystem.IsLinux()) return;
        s_done = true;
        // The audio back end loads the same library by the same name, so it shares this handler. The library stays
        // loaded for the life of the process.
        if (!NativeLibrary.TryLoad("libasound.so.2", out var library)) return;
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler)) return;
        var set = (delegate* unmanaged[Cdecl]<nint, int>)setHandler;
        set((nint)(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>)&Ignore);
    }

    // The library calls this with more (variadic) arguments after the format; they are not read.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Ignore(sbyte* file, int line, sbyte* function, int error, sbyte* format) { }
}
