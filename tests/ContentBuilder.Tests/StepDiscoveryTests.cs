/*
 * Checks that BuildContext refuses an output path that climbs out of its folder and writes
 * resources below Resources, creating the subfolders.
 */
using Tintaloo.ContentBuilder;

namespace Tintaloo.ContentBuilder.Tests;

public class StepDiscoveryTests
{
    [Fact]
    public void Output_never_leaves_the_packaged_folder()
    {
        var dir = Directory.CreateTempSubdirectory("tintaloo-cb-").FullName;
        var ctx = new BuildContext(dir, Path.Combine(dir, "out"));
        // Relative to out, this path would land in its parent folder.
        Assert.Throws<InvalidOperationException>(() => ctx.WriteOutput("../escape.txt", new byte[] { 1 }));
        ctx.WriteResource("a/b.txt", new byte[] { 1, 2 });
        Assert.Equal(new byte[] { 1, 2 }, File.ReadAllBytes(Path.Combine(dir, "out", "Resources", "a", "b.txt")));
        Directory.Delete(dir, true);
    }
}
