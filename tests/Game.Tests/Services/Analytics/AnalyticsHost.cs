using Tintaloo.Engine;

namespace Tintaloo.Game.Tests.Services.Analytics;

/// <summary>Host options for analytics tests: the packaged content (the analytics settings), a set version.</summary>
internal static class AnalyticsHost
{
    public static HostOptions Options(string version = "1.2", string? writableFolder = null) => new()
    {
        WritableFolder = writableFolder ?? Path.Combine(Path.GetTempPath(), "tintaloo-test-" + Guid.NewGuid().ToString("N")),
        PackagedFolder = Path.Combine(AppContext.BaseDirectory, "packaged"),
        SystemLanguage = "English",
        DeviceId = "headless-device",
        Version = version,
        DeleteWritableFolderOnDispose = writableFolder == null,
    };

    /// <summary>Facts that never change between machines, for exact texts.</summary>
    public static readonly DeviceFacts Facts = new()
    {
        OperatingSystem = "Debian 12 \"bookworm\"",
        DeviceName = "kitchen-pc",
        DeviceModel = "Tablet X1",
        ProcessorType = "ARMv8 \\ 8 cores",
        SystemMemorySize = 3712,
        GraphicsDeviceName = "Mali-G57",
        GraphicsMemorySize = 1024,
        GraphicsDeviceType = "OpenGLES3",
        GraphicsDeviceVersion = "OpenGL ES 3.2",
        MaxTextureSize = 8192,
        GraphicsShaderLevel = 50,
    };
}
