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

    /// <summary>A graphics device whose texts need escaping.</summary>
    public static readonly SystemFacts Graphics = new("Mali \"G57\"", "Arm", "OpenGLES3", "OpenGL ES 3.2 \\ v1", 1024, MaxTextureSize: 8192, GraphicsShaderLevel: 45);
}
