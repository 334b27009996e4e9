/*
 * Draws the packaged doll pictures onto one bitmap and writes it as a PNG, failing on the way if a
 * picture is missing, has the wrong width or is almost blank. Doll names come from the source
 * models in the repository, pictures from the packaged output, so a doll that was never packaged
 * is caught.
 */
using SkiaSharp;
using Tintaloo.ContentBuilder.Dolls;

namespace Tintaloo.ContentBuilder.Tests;

/// <summary>
/// Lays every packaged doll's list picture and line picture side by side, one doll area a row, into
/// out/contact-sheets/dolls.png at the repository root, so the whole cast can be judged at a glance.
/// </summary>
public class DollContactSheet
{
    [Fact]
    public void Every_doll_has_both_pictures_and_they_go_on_one_sheet()
    {
        var packaged = Path.Combine(AppContext.BaseDirectory, "packaged", "Resources");
        var models = Directory.GetFiles(Path.Combine(TempFolder.RepositoryContent(), DollStep.SourceFolder), "*.json")
            .Select(Path.GetFileNameWithoutExtension).OfType<string>().Order(StringComparer.Ordinal).ToList();
        // Dolls share a row when their names differ only in trailing digits: "Princess001" goes
        // under "Princess". Rows keep the sorted order of the names.
        var rows = models.GroupBy(m => m.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9')).ToList();
        const int cell = DollStep.PictureSize;
        // Two cells for each doll of the longest row; shorter rows end in background.
        var columns = rows.Max(r => r.Count()) * 2;
        using var sheet = new SKBitmap(columns * cell, rows.Count * cell);
        using (var canvas = new SKCanvas(sheet))
        {
            canvas.Clear(new SKColor(0xFF, 0xF1, 0xF8));
            for (var y = 0; y < rows.Count; y++)
            {
                var x = 0;
                foreach (var m in rows[y])
                    foreach (var folder in new[] { DollStep.ListPictureFolder, DollStep.LinePictureFolder })
                    {
                        // Folder and name are joined directly, so any separator must be part of
                        // the folder constant.
                        var file = Path.Combine(packaged, folder + m + ".png");
                        Assert.True(File.Exists(file), $"{folder}{m} is not packaged");
                        using var picture = SKBitmap.Decode(file);
                        Assert.Equal(cell, picture.Width);
                        // More than an eighth of the cell's pixels must be at least partly opaque.
                        Assert.True(picture.Pixels.Count(p => p.Alpha > 0) > cell * cell / 8, $"{folder}{m} is nearly empty");
                        canvas.DrawBitmap(picture, x++ * cell, y * cell);
                    }
            }
        }
        var root = Path.GetDirectoryName(TempFolder.RepositoryContent())!;
        var output = Path.Combine(root, "out", "contact-sheets");
        Directory.CreateDirectory(output);
        using var image = SKImage.FromBitmap(sheet);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(Path.Combine(output, "dolls.png"), data.ToArray());
    }
}
