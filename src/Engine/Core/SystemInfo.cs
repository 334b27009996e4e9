using System.Runtime.InteropServices;

namespace Tintaloo.Engine;

/// <summary>
/// What the device says about itself: system, model, processor, memory and graphics. The host may set the facts
/// (<c>Devices.Set(new DeviceFacts { ... })</c>: a window's graphics back end, a test); otherwise the machine is
/// read once per run, with a headless graphics device's values.
/// </summary>
public sealed record DeviceFacts
{
    public string OperatingSystem { get; init; } = "";
    public string DeviceName { get; init; } = "";
    public string DeviceModel { get; init; } = "";
    public string ProcessorType { get; init; } = "";
    /// <summary>Megabytes.</summary>
    public int SystemMemorySize { get; init; }
    public string GraphicsDeviceName { get; init; } = "Null Device";
    /// <summary>Megabytes.</summary>
    public int GraphicsMemorySize { get; init; }
    /// <summary>The graphics interface in use, by the engine's name for it.</summary>
    public string GraphicsDeviceType { get; init; } = "Null";
    public string GraphicsDeviceVersion { get; init; } = "NULL 1.0 [1.0]";
    public int MaxTextureSize { get; init; } = 16384;
    public int GraphicsShaderLevel { get; init; } = 50;
    /// <summary>The texture formats the device can sample; null: every one.</summary>
    public IReadOnlySet<TextureFormat>? SupportedTextureFormats { get; init; }

    /// <summary>This machine as the process sees it; the graphics values are those of a headless device.</summary>
    public static DeviceFacts DetectMachine() => new()
    {
        OperatingSystem = RuntimeInformation.OSDescription,
        DeviceName = SafeMachineName(),
        DeviceModel = FirstLine("/sys/devices/virtual/dmi/id/product_name") ?? "PC",
        ProcessorType = CpuModel() ?? RuntimeInformation.ProcessArchitecture.ToString(),
        SystemMemorySize = (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024)),
    };

    private static string SafeMachineName()
    {
        try { return Environment.MachineName; }
        catch (InvalidOperationException) { return ""; }
    }

    private static string? FirstLine(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var line = File.ReadLines(path).FirstOrDefault()?.Trim();
            return string.IsNullOrEmpty(line) ? null : line;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static string? CpuModel()
    {
        try
        {
            if (!File.Exists("/proc/cpuinfo")) return null;
            foreach (var line in File.ReadLines("/proc/cpuinfo"))
            {
                if (!line.StartsWith("model name", StringComparison.Ordinal)) continue;
                var colon = line.IndexOf(':');
                if (colon >= 0) return line[(colon + 1)..].Trim();
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }
}

/// <summary>The running host's device facts (see <see cref="DeviceFacts"/>).</summary>
public static class SystemInfo
{
    public static DeviceFacts Facts =>
        GameHost.Current?.Devices.Get(DeviceFacts.DetectMachine) ?? DeviceFacts.DetectMachine();

    public static string OperatingSystem => Facts.OperatingSystem;
    public static string DeviceName => Facts.DeviceName;
    public static string DeviceModel => Facts.DeviceModel;
    public static string ProcessorType => Facts.ProcessorType;
    public static int SystemMemorySize => Facts.SystemMemorySize;
    public static string GraphicsDeviceName => Facts.GraphicsDeviceName;
    public static int GraphicsMemorySize => Facts.GraphicsMemorySize;
    public static string GraphicsDeviceType => Facts.GraphicsDeviceType;
    public static string GraphicsDeviceVersion => Facts.GraphicsDeviceVersion;
    public static int MaxTextureSize => Facts.MaxTextureSize;
    public static int GraphicsShaderLevel => Facts.GraphicsShaderLevel;

    public static bool SupportsTextureFormat(TextureFormat format) =>
        Facts.SupportedTextureFormats?.Contains(format) ?? Enum.IsDefined(format);
}
