using Tintaloo.Platform.Services;

namespace Tintaloo.Game.Tests.Platform.Services;

public class StandInRecordsTests
{
    [Fact]
    public void A_damaged_records_file_is_moved_aside_and_the_stand_in_starts_afresh()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tintaloo-standin-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, StandInRecords.FileName), "this is not a database, just words words words words words words");
        using var log = new LogCapture();
        using (var f = new StandInFixture(folder))
        {
            Assert.Empty(f.Services.Records.Batches());
            Assert.Contains(log.Errors, e => e.Contains("moved to"));
            // Checked inside the block because disposing the fixture deletes the folder.
            Assert.True(File.Exists(Path.Combine(folder, StandInRecords.FileName + ".damaged")));
        }
    }
}
