using Xunit.Abstractions;

namespace Tintaloo.Desktop.Tests;

/// <summary>
/// The confirm dialog, the two-finger hint and the guest's progress bar drawn from their packaged templates in a
/// real window, in both languages and at the phone and tablet shapes. The screenshots are kept in the test output.
/// </summary>
public class GameViewsWindowTests
{
    private readonly ITestOutputHelper _output;
    private string _asked = "";

    public GameViewsWindowTests(ITestOutputHelper output) => _output = output;

    private async Task<DesignShot> Run(string view, string language, int width, int height)
    {
        var dir = Directory.CreateTempSubdirectory("tintaloo-views-").FullName;
        var file = Path.Combine(dir, "view.png");
        var (exitCode, output) = await WindowRun.RunAsync(WindowRun.Samples, dir,
            "--game-views-sample", file, "--view", view, "--language", language, "--window", $"{width}x{height}");
        Assert.True(exitCode == 0, $"exit {exitCode}\n{output}");
        _asked = output.Split('\n').FirstOrDefault(l => l.StartsWith("question reads", StringComparison.Ordinal)) ?? "";
        // The asset index logs its size as an error line by design; any other error is a fault of the view.
        Assert.DoesNotContain(output.Split('\n'), l => l.Contains("[error]", StringComparison.Ordinal) && !l.Contains("AssetCount:", StringComparison.Ordinal));
        _output.WriteLine("screenshot: " + WindowRun.Keep(file, $"view-{view}-{language}-{width}x{height}.png"));
        var (w, h, rgba) = PngPixels.Read(file);
        Assert.Equal((width, height), (w, h));
        return new DesignShot(w, h, rgba);
    }

    [Theory]
    [InlineData("english", 540, 960)]
    [InlineData("chinese", 1536, 2048)]
    public async Task The_magic_question_shows_its_words_its_wand_and_the_two_round_buttons(string language, int width, int height)
    {
        var shot = await Run("yesorno", language, width, height);
        Assert.Contains(language == "chinese" ? "魔法刷" : "magic brush", _asked);
        Assert.True(shot.InkIn(-390, -180, 390, 120) > 40, "the question has no words");
        var (yr, yg, yb) = shot.AtDesign(190 + 70, -340);
        Assert.True(yg > yr + 30 && yg > yb, $"the yes button is {yr},{yg},{yb}, not mint");
        var (nr, ng, nb) = shot.AtDesign(-190 - 70, -340);
        Assert.True(nr > ng + 30 && nr > nb + 30, $"the no button is {nr},{ng},{nb}, not coral");
        var (wr, wg, wb) = shot.AtDesign(-100, 250);
        Assert.True(wb > wg && wr > wg, $"the wand picture is {wr},{wg},{wb}, not grape");
    }

    [Fact]
    public async Task The_two_finger_hint_shows_both_pictures_and_its_tick()
    {
        var shot = await Run("hint", "english", 540, 960);
        var (r, g, b) = shot.AtDesign(70, -475);
        Assert.True(g > r + 30 && g > b, $"the Ok tick is {r},{g},{b}, not mint");
        // The two grape tiles behind the pictures.
        foreach (var y in new[] { 330f + 150f, -110f - 150f })
        {
            var (tr, tg, tb) = shot.AtDesign(-330, y);
            Assert.True(tb > tg && tr > tg, $"the tile at {y} is {tr},{tg},{tb}");
        }
    }

    [Fact]
    public async Task A_vip_guests_bar_shows_the_gold_frame_and_fills_to_its_rate()
    {
        var shot = await Run("progress", "english", 1536, 2048);
        // The bar, 620 wide from x = -180: filled (mint) at 40% of its length, empty (track) at 90%.
        var top = 960 - 330 - 115;
        var (fr, fg, fb) = shot.AtDesign(-180 + 620 * 0.4f, top + 30);
        Assert.True(fg > fr + 30, $"the filled bar is {fr},{fg},{fb}");
        var (er, eg, eb) = shot.AtDesign(-180 + 620 * 0.9f, top + 30);
        Assert.True(Math.Abs(er - eb) < 40 && er > 180, $"the empty bar is {er},{eg},{eb}");
        Assert.True(shot.InkIn(30, top - 30, 230, top + 30) > 20, "the percentage has no digits");
        // The sun-coloured crown of the VIP frame, beside its word.
        var (vr, vg, vb) = shot.AtDesign(-340 - 60, top + 100);
        Assert.True(vr > 200 && vg > 170 && vb < 150, $"the VIP crown is {vr},{vg},{vb}, not sun");
    }
}
