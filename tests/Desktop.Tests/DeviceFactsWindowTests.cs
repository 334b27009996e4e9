namespace Tintaloo.Desktop.Tests;

/// <summary>The device facts a real window reports: the system's, and the GL strings of its context.</summary>
public class DeviceFactsWindowTests
{
    [Fact]
    public async Task A_window_reports_its_graphics_device_from_the_gl_context_and_the_whole_window_as_safe_area()
    {
        var dir = Directory.CreateTempSubdirectory("tintaloo-facts-").FullName;
        var file = Path.Combine(dir, "facts.txt");
        var (exitCode, output) = await WindowRun.RunAsync(WindowRun.Samples, dir, "--device-facts", file);
        Assert.True(exitCode == 0, $"exit {exitCode}\n{output}");
        var lines = File.ReadAllLines(file);
        Assert.Equal(8, lines.Length);
        Assert.All(lines, l => Assert.False(string.IsNullOrWhiteSpace(l)));
        Assert.True(int.Parse(lines[2], System.Globalization.CultureInfo.InvariantCulture) > 64);
        Assert.NotEqual("unknown", lines[3]);                         // GL_RENDERER
        Assert.Equal("OpenGLCore", lines[5]);
        Assert.Matches(@"^OpenGL [3-9]\.\d", lines[6]);                 // the context is 3.3 core or newer
        Assert.Equal("540x960", lines[7]);
        Directory.Delete(dir, true);
    }
}
