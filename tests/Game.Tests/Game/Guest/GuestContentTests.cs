using Tintaloo.Data;
using Tintaloo.Game.Guest;
using Tintaloo.Game.Tests.Data.SavedState;

namespace Tintaloo.Game.Tests.Game.Guest;

/// <summary>The packaged guest orders: every level can be played through, in both languages.</summary>
public class GuestContentTests : IDisposable
{
    private static readonly string[] AllLines =
    [
        GuestLines.Start01, GuestLines.Start02, GuestLines.Start03, GuestLines.Start04, GuestLines.Start05, GuestLines.Start06,
        GuestLines.Start07, GuestLines.End01, GuestLines.End02, GuestLines.Skip01, GuestLines.Skip02,
    ];

    private readonly SavedStateFixture _f = new(packaged: true);

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Every_level_has_every_line_with_its_words_in_both_languages_and_the_script_fits_before_the_buttons()
    {
        var levels = LevelByte.Instance!.Lis();
        Assert.True(levels.Count >= 6);
        Assert.Contains(levels, row => row.IsVIP);
        Assert.Contains(levels, row => !row.IsVIP);
        var strings = StringsByte.Instance!;
        var english = strings.data.Where(r => r != null).Select(r => r!.key).ToHashSet();
        var chinese = strings.data_chinese.Where(r => r != null).Select(r => r!.key).ToHashSet();
        for (var level = 1; level <= levels.Count; level++)
        {
            foreach (var line in AllLines)
            {
                var row = GuestLines.Row(level, line);
                Assert.NotNull(row);
                if (line != GuestLines.Start06) Assert.False(string.IsNullOrEmpty(row!.txt), $"level {level} {line} says nothing");
                if (line.StartsWith("start_", StringComparison.Ordinal)) Assert.True(row!.TimeCD < CustomersDemands.ButtonsDelay, $"level {level} {line} comes after the buttons");
                foreach (var key in (row!.txt ?? "").Split('|', StringSplitOptions.RemoveEmptyEntries))
                {
                    Assert.Contains(key, english);
                    Assert.Contains(key, chinese);
                }
            }
            Assert.Equal(3, GuestLines.Row(level, GuestLines.End01)!.txt!.Split('|').Length);
        }
    }
}
