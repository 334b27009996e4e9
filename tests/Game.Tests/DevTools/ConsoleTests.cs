/*
 * Exercises two in-game log views, ConsoleLogWindow and Daddy, on a headless host. Messages enter
 * through Log or straight through HandleLog, and frame steps let the views act on them. The tests
 * pin what opens a view, how its stored output is limited and what closing it leaves behind.
 */
using Tintaloo.DevTools.Consoles;
using Tintaloo.Engine;

namespace Tintaloo.Game.Tests.DevTools;

public class ConsoleTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Long enough that a dozen messages outgrow the window's blocks; the number at the end tells
    /// them apart.
    /// </summary>
    private static string Big(int n) => new string('x', 4000) + n;

    [Fact]
    public void Window_opens_on_an_error_and_recycles_its_oldest_block_at_the_top()
    {
        var window = ConsoleLogWindow.Create();
        _host.Step();
        Log.Info("quiet");
        _host.Step();
        Assert.False(window.m_IsVisible);
        Log.Error("boom");
        _host.Step();
        Assert.True(window.m_IsVisible);
        Assert.Contains("<color=red><b>boom</b>", window.currentLogText!.Content);
        for (var i = 0; i < 12; i++) { Log.Info(Big(i)); _host.Step(); }
        var content = window.contentGo!.Transform;
        Assert.Equal(ConsoleLogWindow.MaxBlocks, content.ChildCount);
        var top = content.GetChild(0).SceneObject.GetComponent<Text>()!;
        // The block being written is also the first child, so the newest text ("x11") is at the
        // top and the early "boom" has been recycled.
        Assert.Same(window.currentLogText, top);
        Assert.Contains("x11", top.Content);
        Assert.DoesNotContain("boom", string.Concat(Enumerable.Range(0, 3).Select(i => content.GetChild(i).SceneObject.GetComponent<Text>()!.Content)));
    }

    [Fact]
    public void Hidden_window_keeps_only_its_newest_messages()
    {
        var window = ConsoleLogWindow.Create();
        _host.Step();
        // No frame runs in between, so the queue is not drained. With 50 messages too many, m0 to
        // m49 drop out and m50 is the oldest left; the "<" in the check below keeps m500 from
        // matching.
        for (var i = 0; i < ConsoleLogWindow.QueueCapacity + 50; i++) window.HandleLog("m" + i, "", LogType.Log);
        Assert.Equal(ConsoleLogWindow.QueueCapacity, window.Queue.Count);
        Assert.Contains("m50<", window.Queue.TakeAll()[0].Text);
    }

    [Fact]
    public void Close_empties_and_hides_the_window()
    {
        var window = ConsoleLogWindow.Create();
        _host.Step();
        Log.Error("boom");
        _host.Step();
        window.closeBtn!.OnClick.Invoke();
        _host.Step();
        Assert.False(window.m_IsVisible);
        Assert.Equal(0, window.contentGo!.Transform.ChildCount);
    }

    [Fact]
    public void Immediate_console_opens_on_errors_not_asserts_caps_its_logs_and_can_close()
    {
        var daddy = Daddy.Instance;
        _host.Step();
        // An assert is filed under Error but does not open the console; the logged error further
        // down does.
        daddy.HandleLog("a", "", LogType.Assert);
        _host.Step();
        Assert.False(daddy.isOpen);
        Assert.Equal(1, daddy.EntryCount(PrintType.Error));
        Log.Error("bad");
        _host.Step();
        Assert.True(daddy.isOpen);
        for (var i = 0; i < Daddy.MaxEntriesPerLog + 10; i++) daddy.HandleLog("w" + i, "", LogType.Warning);
        Assert.Equal(Daddy.MaxEntriesPerLog, daddy.EntryCount(PrintType.Warning));
        // The combined log has its own cap: it also received the assert and the error, yet holds
        // no more than the warning log.
        Assert.Equal(Daddy.MaxEntriesPerLog, daddy.EntryCount(PrintType.All));
        daddy.isOpen = false; // what its Close button does
        _host.Step();
        Assert.False(daddy.isOpen);
        Assert.Same(daddy, Daddy.Instance);
        // A second component is removed together with its scene object, so the existing Instance
        // stays the one in use.
        var second = new SceneObject("Second").AddComponent<Daddy>();
        _host.Step();
        Assert.False(second.SceneObject.Exists());
    }
}
