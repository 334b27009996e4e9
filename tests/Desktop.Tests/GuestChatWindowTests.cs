namespace Tintaloo.Desktop.Tests;

/// <summary>The guest-order chat in a real window: part way through the request, with its choices, and at the guest's reaction to a finished order.</summary>
public class GuestChatWindowTests
{
    private static async Task<Dictionary<string, DesignShot>> Run(string language, int width, int height)
    {
        var dir = Directory.CreateTempSubdirectory("tintaloo-chat-").FullName;
        var folder = Path.Combine(dir, "shots");
        var (exitCode, output) = await WindowRun.RunAsync(WindowRun.Samples, dir,
            "--guest-chat-sample", folder, "--language", language, "--window", $"{width}x{height}");
        Assert.True(exitCode == 0, $"exit {exitCode}\n{output}");
        Assert.DoesNotContain("cannot be", output);
        Assert.DoesNotContain("no chat line", output);
        var shots = new Dictionary<string, DesignShot>();
        foreach (var name in new[] { "chat-script", "chat-choices", "chat-end" })
        {
            var file = Path.Combine(folder, name + ".png");
            WindowRun.Keep(file, $"{name}-{language}-{width}x{height}.png");
            var shot = DesignShot.Read(file);
            Assert.Equal((width, height), (shot.W, shot.H));
            shots[name] = shot;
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
        // The Home button sits inside the header, which holds it whole: the header shows above and below it.
        foreach (var y in new[] { 809f, 626f })
        {
            var rim = script.AtDesign(-410, y);
            Assert.True(rim.B > rim.G + 30 && rim.R > 150, $"header round the Home button at y {y}: {rim}");
        }
        Assert.True(script.InkIn(-200, 420, 300, 500, darkBelow: 130) > 30, "no words in the first guest bubble");
        Assert.True(script.InkIn(-420, 210, 100, 270, darkBelow: 130) > 30, "no words in the first shopkeeper bubble");
        // Before the choices the space under the chat is empty cream.
        var below = script.AtDesign(0, -620);
        Assert.True(below.R > 240 && below.G > 220, $"under the chat {below}");

        // With the doll unlocked the pink Make button stands under the chat.
        var make = shots["chat-choices"].AtDesign(250, -680);
        Assert.True(make.R > 230 && make.G < 200, $"make button {make}");

        var end = shots["chat-end"];
        // The guest's reaction at the bottom of the chat, the finished doll on its sky above it.
        Assert.True(end.InkIn(-200, -460, 300, -370, darkBelow: 130) > 30, "no words in the guest's reaction");
        var sky = end.AtDesign(-150, 120);
        Assert.True(sky.B > sky.R + 20, $"the finished doll's sky {sky}");

        if (language == "english" && width == 540) ScreenshotReference.AssertSimilar(script.File, "guest-chat-script-540x960.png");
    }
}
