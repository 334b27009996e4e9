using Tintaloo.Engine;

namespace Tintaloo.WindowSamples;

/// <summary>
/// "--echo-pointer on": prints "pointer down" and "pointer up" in the frame the game first sees the primary button
/// change. A window test that presses through X waits for each line before it sends the next button change, so a
/// press is never pressed and released between two of the window's input reads (the game would see neither).
/// </summary>
internal static class PointerEcho
{
    public static IDisposable Install(GameHost host)
    {
        var down = false;
        return host.AddFrameHook(FrameStage.EarlyUpdate, () =>
        {
            var now = Input.GetMouseButton(0);
            if (now == down) return;
            down = now;
            Console.WriteLine(now ? "pointer down" : "pointer up");
        });
    }
}
