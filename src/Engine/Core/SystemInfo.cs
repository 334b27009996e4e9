using System.Globalization;
using System.Runtime.InteropServices;

namespace Tintaloo.Engine;

/// <summary>What a window host knows of its graphics device and display (the GL strings of the context it made).</summary>
public sealed record SystemFacts(string GraphicsDeviceName, string GraphicsDeviceVendor, string GraphicsDeviceType,
    string GraphicsDeviceVersion, int GraphicsMemorySize, float Dpi = 96f, int MaxTextureSize = 16384, int GraphicsShaderLevel = 50);

/// <summary>
/// Facts about the machine for analytics and support: read from the system where it tells them (the OS, the
/// processor, the memory, the machine's model), from the window host's graphics context for the graphics device,
/// and "n/a"-style defaults headless ("Headless", 0 MB).
/// </summary>
public static class SystemInfo
{
    private static readonly Lazy<string> s_processor = new(ReadProcessor);
    private static readonly Lazy<string> s_model = new(ReadModel);
    private static readonly Lazy<int> s_memory = new(ReadMemoryMegabytes);

    public static string OperatingSystem => RuntimeInformation.OSDescription;
    public static string DeviceName => Environment.MachineName;
    /// <summary>The machine's product name as its firmware reports it (Linux: DMI), else "PC".</summary>
    public static string DeviceModel => s_model.Value;
    public static string ProcessorType => s_processor.Value;
    public static int ProcessorCount => Environment.ProcessorCount;
    /// <summary>The system's memory in megabytes.</summary>
    public static int SystemMemorySize => s_memory.Value;

    private static SystemFacts? Facts => GameHost.Current?.Devices.Find<SystemFacts>();
    public static string GraphicsDeviceName => Facts?.GraphicsDeviceName ?? "Headless";
    public static string GraphicsDeviceVendor => Facts?.GraphicsDeviceVendor ?? "Tintaloo";
    /// <summary>The graphics API in use ("OpenGLCore" on the desktop, "Null" headless).</summary>
    public static string GraphicsDeviceType => Facts?.GraphicsDeviceType ?? "Null";
    public static string GraphicsDeviceVersion => Facts?.GraphicsDeviceVersion ?? "Headless";
    /// <summary>Graphics memory in megabytes; 0 where the driver does not tell.</summary>
    public static int GraphicsMemorySize => Facts?.GraphicsMemorySize ?? 0;

    /// <summary>The largest texture side in pixels the device takes.</summary>
    public static int MaxTextureSize => Facts?.MaxTextureSize ?? 16384;
    /// <summary>The shader model level, as a two-digit number (50: model 5.0).</summary>
    public static int GraphicsShaderLevel => Facts?.GraphicsShaderLevel ?? 50;

    /// <summary>Whether textures of a format can be made (every format the engine has is kept in RGBA on the device).</summary>
    public static bool SupportsTextureFormat(TextureFormat format) => Enum.IsDefined(format);

    private static string ReadProcessor()
    {
        var name = FirstValue("/proc/cpuinfo", "model name", ':');
        return string.IsNullOrWhiteSpace(name) ? RuntimeInformation.ProcessArchitecture.ToString() : name;
    }

    private static string ReadModel()
    {
        var model = ReadLine("/sys/class/dmi/id/product_name");
        return string.IsNullOrWhiteSpace(model) ? "PC" : model;
    }

    private static int ReadMemoryMegabytes()
    {
        var kb = FirstValue("/proc/meminfo", "MemTotal", ':');
        if (kb != null && long.TryParse(kb.Split(' ', StringSplitOptions.RemoveEmptyEntries)[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var k))
            return (int)(k / 1024);
        return (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    }

    private static string? ReadLine(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path).Trim() : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static string? FirstValue(string path, string key, char separator)
    {
        try
        {
            if (!File.Exists(path)) return null;
            foreach (var line in File.ReadLines(path))
            {
                if (!line.StartsWith(key, StringComparison.Ordinal)) continue;
                var at = line.IndexOf(separator);
                if (at >= 0) return line[(at + 1)..].Trim();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }
}
