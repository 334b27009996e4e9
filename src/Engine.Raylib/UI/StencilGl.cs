using System.Runtime.InteropServices;

namespace Tintaloo.Engine.Raylib;

/// <summary>
/// The few stencil calls of OpenGL that raylib does not wrap, from the system's GL library (the same one raylib
/// draws through). Masks nest by stencil value: each level inside one more mask.
/// </summary>
internal static partial class StencilGl
{
    private const string Library = "libGL.so.1";
    public const uint StencilTest = 0x0B90;
    public const uint Always = 0x0207;
    public const uint Equal = 0x0202;
    public const uint Keep = 0x1E00;
    public const uint Incr = 0x1E02;
    public const uint Decr = 0x1E03;
    public const uint StencilBufferBit = 0x00000400;

    [LibraryImport(Library, EntryPoint = "glEnable")] public static partial void Enable(uint cap);
    [LibraryImport(Library, EntryPoint = "glDisable")] public static partial void Disable(uint cap);
    [LibraryImport(Library, EntryPoint = "glStencilFunc")] public static partial void Func(uint func, int reference, uint mask);
    [LibraryImport(Library, EntryPoint = "glStencilOp")] public static partial void Op(uint fail, uint depthFail, uint pass);
    [LibraryImport(Library, EntryPoint = "glStencilMask")] public static partial void WriteMask(uint mask);
    [LibraryImport(Library, EntryPoint = "glClearStencil")] public static partial void ClearValue(int value);
    [LibraryImport(Library, EntryPoint = "glClear")] public static partial void Clear(uint bits);

    private static bool? s_available;

    /// <summary>False where the GL library cannot be reached; masks then clip to their rectangles only.</summary>
    public static bool Available
    {
        get
        {
            if (s_available is { } known) return known;
            try
            {
                s_available = NativeLibrary.TryLoad(Library, out var handle) && NativeLibrary.TryGetExport(handle, "glStencilFunc", out _);
            }
            catch (Exception e) when (e is DllNotFoundException or BadImageFormatException)
            {
                s_available = false;
            }
            if (s_available == false) Log.Warning("OpenGL's stencil calls are out of reach; UI masks clip to their rectangles only.");
            return s_available.Value;
        }
    }
}
