/*
 * Checks how CsvTableSource turns CSV text into typed row objects, and how it reports text it
 * cannot convert. Each test passes a literal table to Read, which saves it to a scratch file,
 * derives the expected columns from the row type and returns the rows with the collected errors.
 * Bad input is expected as messages in that list, not as exceptions.
 */
using Tintaloo.ContentBuilder.Tables;
using Tintaloo.Data;

namespace Tintaloo.ContentBuilder.Tests.Tables;

public class CsvTableSourceTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tintaloo-csv-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private (Array Rows, List<string> Errors) Read<TRow>(string text)
    {
        // The fixed name matters: expected messages such as "T.csv:2" contain it.
        var file = System.IO.Path.Combine(_dir, "T.csv");
        File.WriteAllText(file, text);
        var errors = new List<string>();
        // The tuple holds the list itself, which the read has already filled through errors.Add.
        return (CsvTableSource.Read(file, ConfigRowSchema.For(typeof(TRow)), errors.Add), errors);
    }

    [Fact]
    public void Cells_become_typed_columns_in_any_column_order()
    {
        // The header order is shuffled, and the comment and blank lines must yield no rows. In the
        // first data row, the empty lockType becomes 0, the empty iconPath becomes an empty string
        // and TRUE is accepted in capitals. The second row covers a quoted comma and doubled
        // quotes.
        var (rows, errors) = Read<ItemShowByte.ItemShow>(
            "# a note\n" +
            "lockType3,key,sort,iconPath,iconName,NameString,showMaterialsPath,showMaterialsName,isGif,lockType,lockType2\n" +
            "1,Sound:001,-3,,icon,ShowName:Sound001,,\"P002ShowSound:a|P002ShowSound:b\",TRUE,,0\n" +
            "\n" +
            "0,Background:001,2,p,\"with, comma and \"\"quotes\"\"\",,Materials/Skyboxes/,天空,false,7,1\n");

        Assert.Empty(errors);
        var shows = rows.Cast<ItemShowByte.ItemShow>().ToArray();
        Assert.Equal(2, shows.Length);
        Assert.Equal(("Sound:001", -3, 1, true, 0, ""), (shows[0].key, shows[0].sort, shows[0].lockType3, shows[0].isGif, shows[0].lockType, shows[0].iconPath));
        Assert.Equal("P002ShowSound:a|P002ShowSound:b", shows[0].showMaterialsName);
        Assert.Equal("with, comma and \"quotes\"", shows[1].iconName);
        Assert.Equal("天空", shows[1].showMaterialsName);
        Assert.False(shows[1].isGif);
    }

    [Fact]
    public void Floats_use_the_invariant_culture()
    {
        var previous = Thread.CurrentThread.CurrentCulture;
        // German uses the comma as decimal separator and the dot for grouping, so parsing 2.5 by
        // the thread's culture would give 25. The old culture is restored afterwards because the
        // thread may run other tests.
        Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            var (rows, errors) = Read<LevelTalkByte.LevelTalk>("key,txt,TimeCD\nLevel001:start_01,,2.5\n");
            Assert.Empty(errors);
            Assert.Equal(2.5f, rows.Cast<LevelTalkByte.LevelTalk>().Single().TimeCD);
        }
        finally { Thread.CurrentThread.CurrentCulture = previous; }
    }

    [Theory]
    [InlineData("key,reward,extra\n1,a,b\n", "unknown column 'extra'")]
    [InlineData("key\n1\n", "the column 'reward' is missing")]
    [InlineData("key,reward,reward\n1,a,b\n", "a column is named twice")]
    [InlineData("key,reward\n1,a,b\n", "T.csv:2: 3 cells, the header has 2")]
    [InlineData("", "the column 'key' is missing")]
    public void A_malformed_header_or_line_is_reported_with_file_and_line(string text, string expected)
    {
        var (_, errors) = Read<SettlementByte.Settlement>(text);
        Assert.Contains(errors, e => e.Contains(expected));
    }

    /// <summary>
    /// A fraction in an integer column is an error and is not rounded: 1.5 is refused just like
    /// "soon".
    /// </summary>
    [Theory]
    [InlineData("key,interval,reward\n1,soon,Solid:001\n", "T.csv:2: column 'interval' holds 'soon', not Int32")]
    [InlineData("key,interval,reward\n1,1.5,Solid:001\n", "column 'interval' holds '1.5'")]
    public void A_cell_that_is_not_its_column_type_is_reported(string text, string expected)
    {
        var (rows, errors) = Read<OnlineRewardsByte.OnlineRewards>(text);
        Assert.Single(errors, e => e.Contains(expected));
        // The row with the bad cell is left out, not returned with a default in its place.
        Assert.Empty(rows);
    }
}
