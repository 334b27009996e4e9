namespace Tintaloo.Desktop.Tests;

/// <summary>
/// The mouse of a window sample started with "--echo-pointer on", driven through X. The window reads the button's
/// state once a frame, so a press and release that both land between two reads are lost; each button change here
/// waits until the game has printed that it saw it, however slow the frames of a loaded machine are.
/// </summary>
internal sealed class WindowPointer
{
    private readonly IReadOnlyDictionary<string, string> _env;
    private readonly LineWatch _lines;
    private readonly string _window;
    private int _downs;
    private int _ups;

    public WindowPointer(IReadOnlyDictionary<string, string> env, LineWatch lines, string window)
    {
        _env = env;
        _lines = lines;
        _window = window;
    }

    public void MoveTo(int x, int y) => XDo.Run(_env, "mousemove", "--window", _window, x.ToString(), y.ToString());

    public async Task Down()
    {
        XDo.Run(_env, "mousedown", "1");
        await _lines.WaitFor("pointer down", ++_downs);
    }

    public async Task Up()
    {
        XDo.Run(_env, "mouseup", "1");
        await _lines.WaitFor("pointer up", ++_ups);
    }

    /// <summary>A press and a release at a window point, each seen by the game.</summary>
    public async Task Tap(int x, int y)
    {
        MoveTo(x, y);
        await Down();
        await Up();
    }
}
