/*
 * Install hands raylib a native callback, OnTrace, which turns each trace message into a string
 * and sends it to the engine log by level. While HoldWhile runs its work, the shared s_held list
 * is set and OnTrace adds messages there instead, whatever their level.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tintaloo.Engine.Raylib;

/// <summary>Routes raylib's own trace messages into the engine log.</summary>
internal static unsafe partial class RaylibLog
{
    private static bool s_installed;
    private static List<string>? s_held;

    /// <summary>
    /// Holds raylib's messages back from the log while <paramref name="work"/> runs and gives them to the caller,
    /// who decides what is worth saying.
    /// </summary>
    public static List<string> HoldWhile(Action work)
    {
        var held = new List<string>();
        lock (held) s_held = held;
        // The finally ends the hold even when the work throws; the exception then reaches the
        // caller and the list is not returned.
        try { work(); }
        finally { s_held = null; }
        return held;
    }

    public static void Install()
    {
        if (s_installed) return;
        s_installed = true;
        Raylib_cs.Raylib.SetTraceLogCallback(&OnTrace);
    }

    [LibraryImport("libc", EntryPoint = "vsnprintf")]
    private static partial int VsnPrintf(byte* buffer, nuint size, sbyte* format, nint args);

    /// <summary>
    /// Managed code cannot call a method with this attribute directly; it is reached through the
    /// function pointer that Install passes.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        try
        {
            string message;
            if (OperatingSystem.IsLinux())
            {
                const int size = 1024;
                var buffer = stackalloc byte[size];
                // Expands the format with the native argument list, cutting the text to 1023 bytes
                // plus the terminator. Other systems take the branch below, where placeholders
                // such as %s stay unexpanded.
                VsnPrintf(buffer, size, text, (nint)args);
                message = Marshal.PtrToStringUTF8((nint)buffer) ?? "";
            }
            else
            {
                message = Marshal.PtrToStringUTF8((nint)text) ?? "";
            }
            // Read once into a local, so HoldWhile clearing the field cannot turn it null between
            // the check and the Add.
            var held = s_held;
            if (held != null)
            {
                lock (held) held.Add(message);
                return;
            }
            // Levels without a case here are dropped.
            switch ((TraceLogLevel)level)
            {
                case TraceLogLevel.Error:
                case TraceLogLevel.Fatal:
                    Log.Error("raylib: " + message);
                    break;
                case TraceLogLevel.Warning:
                    Log.Warning("raylib: " + message);
                    break;
                case TraceLogLevel.Info:
                    Log.Info("raylib: " + message);
                    break;
            }
        }
        catch
        {
            // Never let an exception cross back into native code.
        }
    }
}
