/*
 * Asks the GL library directly for its name strings and its texture size limit, then joins them
 * with the window's DPI scale in one SystemFacts value, which Read also logs. Read needs the
 * window's GL context to be current on the calling thread. A missing library or entry point gives
 * fallback values and no exception.
 */
using System.Runtime.InteropServices;

namespace Tintaloo.Engine.Raylib;

/// <summary>Reads the graphics device's name, vendor and version from the GL context the window made.</summary>
internal static unsafe partial class GraphicsContextFacts
{
    private const uint Vendor = 0x1F00;
    private const uint Renderer = 0x1F01;
    private const uint Version = 0x1F02;
    private const uint MaxTextureSizeParameter = 0x0D33;

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial byte* GetString(uint name);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
    private static partial void GetIntegerv(uint name, int* value);

    private static int MaxTextureSize()
    {
        try
        {
            var value = 0;
            GetIntegerv(MaxTextureSizeParameter, &value);
            // A query that GL rejects leaves value at its initial 0, so that case ends at the same
            // 16384 as a library that can't be loaded.
            return value > 0 ? value : 16384;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return 16384; }
    }

    public static SystemFacts Read()
    {
        string Text(uint name)
        {
            try
            {
                var p = GetString(name);
                return p == null ? "unknown" : Marshal.PtrToStringUTF8((nint)p) ?? "unknown";
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return "unknown"; }
        }
        var scale = Raylib_cs.Raylib.GetWindowScaleDPI();
        var version = Text(Version);
        // A scale below 1 counts as 1, so the DPI is at least 96; a scale of 1.5 gives 144.
        var facts = new SystemFacts(Text(Renderer), Text(Vendor), "OpenGLCore", "OpenGL " + version, 0, 96f * MathF.Max(1f, scale.X), MaxTextureSize());
        Log.Info($"Graphics: {facts.GraphicsDeviceName} ({facts.GraphicsDeviceVendor}), {facts.GraphicsDeviceVersion}");
        return facts;
    }
}
