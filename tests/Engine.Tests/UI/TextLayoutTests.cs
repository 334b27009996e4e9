using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.Engine.Tests.UI;

/// <summary>Layout with the headless font metrics: a letter is half the size wide, a CJK character the full size, a space 0.3.</summary>
public class TextLayoutTests
{
    private static TextSettings Settings(float size = 10, TextAnchor align = TextAnchor.UpperLeft, bool wrap = true) => new()
    {
        Font = Font.Default, Size = size, Color = Color.White, RichText = true, Alignment = align, Wrap = wrap,
        Truncate = false, LineSpacing = 1f,
    };

    [Theory]
    [InlineData("abcd efgh", 30f, 2)]        // 4 letters = 20, space 3, next word does not fit: breaks at the space
    [InlineData("abcd efgh", 100f, 1)]
    [InlineData("abcdefghij", 20f, 3)]       // one long word breaks between letters: 4 + 4 + 2
    [InlineData("你好世界你好", 25f, 3)]       // wide characters break anywhere: 2 per line
    [InlineData("one\ntwo", 100f, 2)]
    public void Lines_break_at_spaces_between_wide_characters_and_at_newlines(string text, float width, int lines)
    {
        using var host = new HeadlessHost();
        var layout = new TextLayout();
        layout.Layout(text, Settings(), new Rect(0, 0, width, 1000));
        Assert.Equal(lines, layout.LineCount);
        Assert.All(layout.Glyphs.ToArray(), g => Assert.True(g.Position.X + g.Advance <= width + 0.01f || g.Codepoint == ' '));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 100f)]
    [InlineData(TextAnchor.MiddleCenter, 40f, 56f)]   // "abcd" is 20 wide, one line 12 tall
    [InlineData(TextAnchor.LowerRight, 80f, 12f)]
    public void Alignment_places_the_block_in_the_rectangle(TextAnchor align, float x, float top)
    {
        using var host = new HeadlessHost();
        var layout = new TextLayout();
        layout.Layout("abcd", Settings(align: align), new Rect(0, 0, 100, 100));
        Assert.Equal(x, layout.Glyphs[0].Position.X, 3);
        Assert.Equal(top, layout.Glyphs[0].Position.Y, 3);
    }

    [Fact]
    public void Rich_text_tags_set_colour_size_and_bold_and_are_not_drawn()
    {
        using var host = new HeadlessHost();
        var layout = new TextLayout();
        layout.Layout("a<color=#FF0000>b</color><size=20>c</size><b>d</b><unknown>", Settings(), new Rect(0, 0, 1000, 100));
        var g = layout.Glyphs.ToArray();
        Assert.Equal("abcd<unknown>", new string(g.Select(x => (char)x.Codepoint).ToArray()));
        Assert.Equal(new Color32(255, 0, 0), g[1].Color);
        Assert.Equal(new Color32(255, 255, 255), g[2].Color);
        Assert.Equal(20f, g[2].Size);
        Assert.Equal(10f, g[3].Size);
        Assert.True(g[3].Bold);
        Assert.False(g[0].Bold);
    }

    [Fact]
    public void Links_are_found_under_a_screen_point()
    {
        using var ui = new UiFixture();
        var label = ui.Image<Text>("label", 100, 100, 300, 50);
        label.FontSize = 20;
        label.Content = "Read <link=\"terms\">the terms</link> now";
        ui.Host.Step();
        // "Read " is 4 letters and a space, 46 wide: the link starts at x 146 on the one line (top at y 150, 24 tall).
        Assert.Equal("terms", label.FindLinkAt(new Vector2(150, 140)));
        Assert.Null(label.FindLinkAt(new Vector2(110, 140)));
        Assert.Null(label.FindLinkAt(new Vector2(150, 110))); // below the line
        var rects = label.GetLinkRects("terms");
        Assert.Single(rects);
        Assert.Equal(46f, rects[0].X, 1); // local x from the rectangle's pivot, its bottom-left corner here
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits_and_truncation_drops_lines()
    {
        using var ui = new UiFixture();
        var label = ui.Image<Text>("label", 0, 0, 100, 30);
        label.Content = "abcdefghij";
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        label.ResizeTextForBestFit = true;
        label.ResizeTextMinSize = 5;
        label.ResizeTextMaxSize = 50;
        Assert.Equal(20, label.Layout.Glyphs.Length > 0 ? label.UsedFontSize : 0); // 10 letters * 0.5 * 20 = 100 wide; 24 tall

        label.ResizeTextForBestFit = false;
        label.FontSize = 10;
        label.HorizontalOverflow = HorizontalWrapMode.Wrap;
        label.Content = "aaaaaaaaaaaa aaaaaaaaaaaa aaaaaaaaaaaa aaaaaaaaaaaa"; // four lines of 12 in a 30 tall box: two fit
        Assert.Equal(2, label.Layout.LineCount);
        label.VerticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal(4, label.Layout.LineCount);
    }
}
