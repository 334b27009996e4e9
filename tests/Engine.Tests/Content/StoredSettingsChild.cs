namespace Tintaloo.Engine.Tests.Content;

/// <summary>
/// The writer side of the restart test: sets values in a host over a given folder, lets one frame end,
/// saves one more value, says "ready" and waits to be killed. It never disposes the host.
/// </summary>
public static class StoredSettingsChild
{
    public const string Mode = "stored-settings-writer";

    public static readonly (string Key, object Value)[] Values =
    {
        ("progress/level", 17),
        ("min:int", int.MinValue),
        ("third", 1f / 3f),
        ("tiny", float.Epsilon),
        ("negative-zero", -0f),
        ("text", "héllo 世界 \u0000 \"quoted\" 'single' \n line"),
        ("long text", new string('x', 200_000) + "end"),
        ("lone surrogate", "a\uD800b"),
    };

    public static int Run(string[] args)
    {
        var host = new HeadlessHost(new HostOptions { WritableFolder = args[0] });
        foreach (var (key, value) in Values)
        {
            switch (value)
            {
                case int i: StoredSettings.SetInt(key, i); break;
                case float f: StoredSettings.SetFloat(key, f); break;
                case string s: StoredSettings.SetString(key, s); break;
            }
        }
        host.Step();                              // the end of this frame commits the values above
        StoredSettings.SetString("saved", "by Save");
        StoredSettings.Save();                    // commits at once, no frame needed
        Console.WriteLine("ready");
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
        GC.KeepAlive(host);
        return 0;
    }
}
