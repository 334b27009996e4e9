namespace Tintaloo.Desktop.Tests;

/// <summary>The settings panel and the parental gate from their packaged templates in a real window, in both languages and shapes.</summary>
public class StockPanelWindowTests
{
    private static async Task<DesignShot> Run(string panel, string language, int width, int height)
    {
        var dir = Directory.CreateTempSubdirectory("tintaloo-panel-").FullName;
        var file = Path.Combine(dir, "panel.png");
        var (exitCode, output) = await WindowRun.RunAsync(WindowRun.Samples, dir,
            "--panel-sample", file, "--panel", panel, "--language", language, "--window", $"{width}x{height}");
        Assert.True(exitCode == 0, $"exit {exitCode}\n{output}");
        Assert.DoesNotContain("[error]", output);
        Assert.DoesNotContain("not found", output);
        WindowRun.Keep(file, $"panel-{panel}-{language}-{width}x{height}.png");
        var (w, h, rgba) = PngPixels.Read(file);
        Assert.Equal((width, height), (w, h));
        return new DesignShot(w, h, rgba);
    }

    private static void Dimmed((int R, int G, int B) c) => Assert.True(c.B < 200 && c.R < 150, $"backdrop {c}");
    private static void Cream((int R, int G, int B) c) => Assert.True(c.R > 240 && c.G > 230 && c.B > 210, $"card {c}");

    [Theory]
    [InlineData("english", 540, 960)]
    [InlineData("chinese", 540, 960)]
    [InlineData("english", 1536, 2048)]
    [InlineData("chinese", 1536, 2048)]
    public async Task The_settings_card_shows_its_coloured_buttons_with_their_labels_over_a_dimmed_page(string language, int width, int height)
    {
        var shot = await Run("settings", language, width, height);
        Dimmed(shot.AtDesign(-500, 900));
        // The cream card between the rows, the mint music button at the top left, the sky contact button below it.
        Cream(shot.AtDesign(0, 218));
        var music = shot.AtDesign(-60, 385);
        Assert.True(music.G > music.R + 40, $"music {music}");
        var contact = shot.AtDesign(-60, 181);
        Assert.True(contact.B > contact.R + 40, $"contact {contact}");
        // Each label has its letters on the button, right of the icon.
        Assert.True(shot.InkIn(-279, 290, -39, 350) > 30, "no letters on the music button");
        Assert.True(shot.InkIn(171, 90, 411, 150) > 30, "no letters on the rate button");
    }

    [Theory]
    [InlineData("english", 540, 960)]
    [InlineData("chinese", 540, 960)]
    [InlineData("english", 1536, 2048)]
    public async Task The_gate_shows_its_title_the_words_and_a_keypad_inside_its_card(string language, int width, int height)
    {
        var shot = await Run("gate", language, width, height);
        Dimmed(shot.AtDesign(-500, -900));
        Cream(shot.AtDesign(-400, 0));
        // Keys 5 and 0: sky blue, inside the card, with a white digit.
        var five = shot.AtDesign(-60, 40 - 226);
        Assert.True(five.B > five.R + 40, $"key 5 {five}");
        var zero = shot.AtDesign(-60, 40 - 3 * 226);
        Assert.True(zero.B > zero.R + 40, $"key 0 {zero}");
        Cream(shot.AtDesign(-400, -700));
        // The title and the words to read have letters.
        Assert.True(shot.InkIn(-300, 650, 300, 730) > 60, "no title");
        var sun = shot.AtDesign(-360, 470);
        Assert.True(sun.R > 230 && sun.G > 180 && sun.B < 140, $"word bar {sun}");
        Assert.True(shot.InkIn(-380, 430, 380, 510) > 40, "no words");
    }
}
