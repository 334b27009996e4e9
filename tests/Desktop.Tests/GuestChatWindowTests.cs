namespace Tintaloo.Desktop.Tests;

/// <summary>The guest-order chat in a real window: part way through the request, with its choices, and at the guest's reaction to a finished order.</summary>
public class GuestChatWindowTests
{
    private sealed record Shot(string File, int W, int H, byte[] Rgba)
    {
        /// <summary>The colour at a point of the 1080x1920 design, measured from the screen's centre (y up).</summary>
        public (int R, int G, int B) AtDesign(float x, float y)
        {
            var scale = H / 1920f;
            var px = (int)(W / 2f + x * scale);
            var py = (int)(H / 2f - y * scale);
            var o = (py * W + px) * 4;
            return (Rgba[o], Rgba[o + 1], Rgba[o + 2]);
        }

        /// <summary>Dark ("ink") pixels in a box of the design, the letters of a bubble.</summary>
        public int InkIn(float x0, float y0, float x1, float y1)
        {
            var count = 0;
            for (var y = y0; y < y1; y += 2)
                for (var x = x0; x < x1; x += 2)
                {
                    var c = AtDesign(x, y);
                    if ((c.R + c.G + c.B) / 3 < 130) count++;
                }
            return count;
        }
    }

    private static async Task<Dictionary<string, Shot>> Run(string language, int width, int height)
    {
        var dir = Directory.CreateTempSubdirectory("tintaloo-chat-").FullName;
        var folder = Path.Combine(dir, "shots");
        var (exitCode, output) = await WindowRun.RunAsync(WindowRun.Samples, dir,
            "--guest-chat-sample", folder, "--language", language, "--window", $"{width}x{height}");
        Assert.True(exitCode == 0, $"exit {exitCode}\n{output}");
        Assert.DoesNotContain("cannot be", output);
        Assert.DoesNotContain("no chat line", output);
        var shots = new Dictionary<string, Shot>();
        foreach (var name in new[] { "chat-script", "chat-choices", "chat-end" })
        {
            var file = Path.Combine(folder, name + ".png");
            WindowRun.Keep(file, $"{name}-{language}-{width}x{height}.png");
            var (w, h, rgba) = PngPixels.Read(file);
            Assert.Equal((width, height), (w, h));
            shots[name] = new Shot(file, w, h, rgba);
        }
        return shots;
    }

    [Theory]
    [InlineData("english", 540, 960)]
    [InlineData("chinese", 540, 960)]
    [InlineData("english", 1536, 2048)]
    public async Task The_chat_shows_the_request_its_choices_and_the_guest_s_reaction(string language, int width, int height)
    {
        var shots = await Run(language, width, height);
        var script = shots["chat-script"];
        // The grape header and, in the white chat, the words of the first guest bubble and of the first shopkeeper bubble.
        var header = script.AtDesign(420, 755);
        Assert.True(header.B > header.G + 30 && header.R > 150, $"header {header}");
        Assert.True(script.InkIn(-200, 500, 300, 580) > 30, "no words in the first guest bubble");
        Assert.True(script.InkIn(-420, 290, 100, 350) > 30, "no words in the first shopkeeper bubble");
        // Before the choices the space under the chat is empty cream.
        var below = script.AtDesign(0, -620);
        Assert.True(below.R > 240 && below.G > 220, $"under the chat {below}");

        // With the doll unlocked the pink Make button stands under the chat.
        var make = shots["chat-choices"].AtDesign(250, -680);
        Assert.True(make.R > 230 && make.G < 200, $"make button {make}");

        var end = shots["chat-end"];
        // The guest's reaction at the bottom of the chat, the finished doll on its sky above it.
        Assert.True(end.InkIn(-200, -380, 300, -290) > 30, "no words in the guest's reaction");
        var sky = end.AtDesign(-150, 200);
        Assert.True(sky.B > sky.R + 20, $"the finished doll's sky {sky}");

        if (language == "english" && width == 540) ScreenshotReference.AssertSimilar(script.File, "guest-chat-script-540x960.png");
    }
}
