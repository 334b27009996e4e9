using Tintaloo.ContentBuilder.Art;

namespace Tintaloo.ContentBuilder.Tests;

/// <summary>The round icons the art step draws: the whole disc, shadow included, inside the picture at any size.</summary>
public class IconShapeTests
{
    [Theory]
    [InlineData(48)]
    [InlineData(128)]
    [InlineData(384)]
    [InlineData(1024)]
    public void A_round_icon_keeps_a_clear_edge_all_round(int size)
    {
        var book = new ArtBook { palette = { ["pink"] = "#FF8FB8", ["snow"] = "#FFFFFF" } };
        var (bitmap, border) = new ShapePainter(book, null).Paint(new SpriteRecipe { shape = "icon", color = "pink", ink = "snow", glyph = "gift", width = size, height = size });
        using (bitmap)
        {
            Assert.Equal([0, 0, 0, 0], border);
            var cut = new List<string>();
            for (var i = 0; i < size; i++)
                foreach (var (x, y) in new[] { (i, 0), (i, size - 1), (0, i), (size - 1, i) })
                    if (bitmap.GetPixel(x, y).Alpha > 8) cut.Add($"({x},{y})");
            Assert.True(cut.Count == 0, $"the disc reaches the picture's edge at {cut.Count} pixels, first {string.Join(" ", cut.Take(5))}");
            // The disc itself is there: the middle of the picture and of its lower rim are opaque.
            Assert.Equal(255, bitmap.GetPixel(size / 2, size / 2).Alpha);
            Assert.Equal(255, bitmap.GetPixel(size / 2, size * 19 / 20).Alpha);
        }
    }
}
