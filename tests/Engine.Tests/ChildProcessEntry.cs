namespace Tintaloo.Engine.Tests;

/// <summary>
/// Entry point for tests that need a second process: "dotnet Tintaloo.Engine.Tests.dll MODE ARGS...".
/// The test runner never calls it.
/// </summary>
public static class ChildProcessEntry
{
    public static int Main(string[] args)
    {
        if (args.Length == 0) return 2;
        return args[0] switch
        {
            Content.StoredSettingsChild.Mode => Content.StoredSettingsChild.Run(args[1..]),
            _ => 2,
        };
    }

    /// <summary>Starts this assembly in a child process with the given arguments, output redirected.</summary>
    public static System.Diagnostics.Process Start(params string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
        var psi = new System.Diagnostics.ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(typeof(ChildProcessEntry).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return System.Diagnostics.Process.Start(psi) ?? throw new InvalidOperationException("Child process did not start.");
    }
}
