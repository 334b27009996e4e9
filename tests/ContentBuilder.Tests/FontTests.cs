/*
 * Checks the fonts at three points: a single face taken out of a source file, the font files
 * already in the packaged folder, and the error when no source font is found. The first test needs
 * one of the candidate fonts installed and fails with the package name otherwise.
 */
using System.Buffers.Binary;
using Tintaloo.ContentBuilder.Fonts;

namespace Tintaloo.ContentBuilder.Tests;

public class FontTests
{
    [Fact]
    public void A_face_taken_out_of_a_collection_is_a_plain_font_of_that_family()
    {
        var source = FontStep.Candidates.FirstOrDefault(c => File.Exists(c.BoldPath));
        Assert.True(source != null, $"install {FontStep.PackageName}: the build needs it");
        var data = File.ReadAllBytes(source!.BoldPath);
        var face = FontStep.Face(data, source.Family)!;
        Assert.False(SfntFile.IsCollection(face));
        Assert.Equal(source.Family, SfntFile.FamilyName(face, 0));
        // A whole-file checksum of a well-formed font is the fixed magic number.
        uint sum = 0;
        // The uint sum is meant to wrap at 32 bits. Each step reads four whole bytes, so a face
        // whose length is not a multiple of four throws here.
        for (var i = 0; i < face.Length; i += 4) sum += BinaryPrimitives.ReadUInt32BigEndian(face.AsSpan(i));
        Assert.Equal(0xB1B0AFBAu, sum);
    }

    [Fact]
    public void Both_word_table_fonts_are_in_the_packaged_folder_of_this_test_build()
    {
        var fonts = Path.Combine(AppContext.BaseDirectory, "packaged", "Resources", "Font");
        foreach (var (resource, _) in FontStep.Outputs)
        {
            var file = Path.Combine(AppContext.BaseDirectory, "packaged", "Resources", resource);
            Assert.True(File.Exists(file), $"missing {file}");
            Assert.False(SfntFile.IsCollection(File.ReadAllBytes(file)));
        }
        Assert.True(Directory.Exists(fonts));
    }

    [Fact]
    public void A_machine_without_the_font_gets_a_build_error_naming_the_package()
    {
        using var dir = new TempFolder();
        var ctx = new BuildContext(Path.Combine(dir.Path, "content"), Path.Combine(dir.Path, "out"));
        // The only candidate is a path in the empty temporary folder, so the result does not
        // depend on the fonts this machine has.
        new FontStep(new[] { new FontSource(Path.Combine(dir.Path, "none.ttc"), "Nothing") }).Run(ctx);
        var error = Assert.Single(ctx.Errors);
        Assert.Contains("apt-get install fonts-wqy-microhei", error);
        Assert.Empty(ctx.WrittenPaths);
    }
}
