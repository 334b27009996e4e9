/*
 * Runs the game without a display for the saved-state tests and builds the small tables their
 * expected values rest on. Start makes a host over the fixture's folder, adds the receiver, sets
 * channel and language, installs the tables and steps one frame. Restart repeats this over the
 * same folder, so stored settings carry over, while Dispose ends the run and deletes the folder.
 * EventLog turns raised values into text lines that a test can compare.
 */
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Platform;
using Tintaloo.Runtime.Base;
using Tintaloo.Runtime.Bridge;
using static Tintaloo.Game.Tests.Data.TableFixture;

namespace Tintaloo.Game.Tests.Data.SavedState;

/// <summary>
/// Runs of the game over one writable folder, so stored settings survive a restart: the receiver of platform
/// messages, the desktop platform side on a chosen channel, and small item tables.
/// </summary>
internal sealed class SavedStateFixture : IDisposable
{
    /// <summary>
    /// A new name for each fixture keeps the settings of one test away from another.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tintaloo-saved-" + Guid.NewGuid().ToString("N"));
    private readonly Action? _tables;

    private readonly bool _packaged;

    /// <param name="packaged">Runs over the content the build packaged (its own tables) instead of small test tables.</param>
    public SavedStateFixture(string channel = "GOOGLE_PLAY", Action? tables = null, bool packaged = false)
    {
        _packaged = packaged;
        // Given tables replace the small ones, they are not added to them. A packaged run without
        // tables leaves this null, and Start then installs nothing over the packaged content.
        _tables = packaged ? tables : tables ?? InstallItemTables;
        Host = Start(channel);
    }

    public HeadlessHost Host { get; private set; }

    /// <summary>
    /// Looked up at each use instead of being stored, because Restart starts another host.
    /// </summary>
    public DesktopPlatform Platform => DesktopPlatform.Current;

    /// <summary>Ends the run (its last frame committed) and starts the next one over the same folder.</summary>
    public void Restart(string channel = "GOOGLE_PLAY")
    {
        // The channel is not carried over: without an argument the next run is on GOOGLE_PLAY,
        // whatever the last one used.
        Host.Dispose();
        Host = Start(channel);
    }

    private HeadlessHost Start(string channel)
    {
        // Unless packaged content is asked for, the host is pointed at a subfolder that is not
        // created here, so the tables come from the action below.
        var host = new HeadlessHost(new HostOptions
        {
            WritableFolder = _folder,
            PackagedFolder = _packaged ? Path.Combine(AppContext.BaseDirectory, "packaged") : Path.Combine(_folder, "no-packaged-content"),
            SystemLanguage = "English",
            DeviceId = "saved-state-device",
        });
        new SceneObject("Receiver").AddComponent<KPApplication>();
        // Channel and language are set before the tables go in and before the first frame, so
        // nothing in that frame sees other values.
        Platform.Settings.Channel = channel;
        Platform.Behaviour.Reachability = InternetReachability.ViaLocalAreaNetwork;
        SetLanguage(SystemLanguage.English);
        _tables?.Invoke();
        host.Step();
        return host;
    }

    public void Dispose()
    {
        Host.Dispose();
        // The host goes first because it still writes its last frame to the folder. A folder that
        // cannot be deleted is left behind instead of failing the test.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // ---- the small tables most tests use ----

    public static ItemDollByte.ItemDoll Doll(string key, GetFreeType two, GetFreeType three) =>
        new() { key = key, lockType = 9, lockType2 = (int)two, lockType3 = (int)three };

    /// <summary>
    /// Tests depend on the ties and repeats here: Metal:002 and Metal:003 share sort 1,
    /// Background:002 and Background:003 share sort 3, and Shared:001 is both a doll and a show
    /// type. The order of rows matters too, since the earlier row wins a tie.
    /// </summary>
    public static void InstallItemTables()
    {
        Install(Make<ItemDollByte, ItemDollByte.ItemDoll>([
            Doll("Princess:001", GetFreeType.RewardVideo, GetFreeType.Settlement),
            Doll("Antiquity:001", GetFreeType.Unlock, GetFreeType.RewardVideo),
            Doll("Video:001", GetFreeType.RewardVideo, GetFreeType.RewardVideo),
            Doll("Second:002", GetFreeType.Unlock, GetFreeType.Unlock),
            Doll("Shared:001", GetFreeType.Unlock, GetFreeType.Unlock),
        ]));
        Install(Make<ItemMaterialByte, ItemMaterialByte.ItemMaterial>([
            new() { key = "Metal:001", sort = 2, lockType2 = (int)GetFreeType.OnlineBonus, lockType3 = (int)GetFreeType.OnlineBonus },
            new() { key = "Metal:002", sort = 1, lockType2 = (int)GetFreeType.Collect, lockType3 = (int)GetFreeType.RewardVideo },
            new() { key = "Metal:003", sort = 1 },
            new() { key = "Glitter:005", sort = 0 },
        ]));
        Install(Make<ItemShowByte, ItemShowByte.ItemShow>([
            new() { key = "Background:001", sort = 5 },
            new() { key = "Background:002", sort = 3, lockType2 = (int)GetFreeType.FiveStar, lockType3 = (int)GetFreeType.Settlement },
            new() { key = "Background:003", sort = 3 },
            new() { key = "Particle:001", sort = 0 },
            new() { key = "Sound:004", sort = 1 },
        ]));
        Install(Make<ItemDollTypeByte, ItemDollTypeByte.ItemDollType>([
            new() { key = "Doll:Princess", lockType2 = (int)GetFreeType.Collect, lockType3 = (int)GetFreeType.Collect },
        ]));
        Install(Make<ItemMaterialTypeByte, ItemMaterialTypeByte.ItemMaterialType>([
            new() { key = "Material:Metal", lockType2 = (int)GetFreeType.Shortcut, lockType3 = (int)GetFreeType.ScreenLock },
        ]));
        Install(Make<ItemShowTypeByte, ItemShowTypeByte.ItemShowType>([
            new() { key = "Shared:001", lockType2 = (int)GetFreeType.ScreenLock, lockType3 = (int)GetFreeType.ScreenLock },
        ]));
        // Blank:001 marks missing elements with empty strings and Sparse:001 with null, so both
        // forms are covered.
        Install(Make<DollColorByte, DollColorByte.DollColor>([
            Suit("Default:Princess001", i => i is 3 or 7 ? "" : $"Metal:{i:D3}"),
            Suit("Blank:001", _ => ""),
            Suit("Sparse:001", i => i == 9 ? "Glitter:005" : null),
        ]));
    }

    /// <summary>
    /// Fills the numbered element fields by name through reflection, so element(9) lands in
    /// Element9. Single throws if a part below PartCount has no field, which exposes a mismatch at
    /// once.
    /// </summary>
    public static DollColorByte.DollColor Suit(string key, Func<int, string?> element)
    {
        var row = new DollColorByte.DollColor { key = key };
        var fields = typeof(DollColorByte.DollColor).GetFields();
        for (var i = 0; i < DataDoll.PartCount; i++)
            fields.Single(f => f.Name == "Element" + i).SetValue(row, element(i));
        return row;
    }
}

/// <summary>Records the values of data events, one text line per raise.</summary>
internal sealed class EventLog
{
    public List<string> Lines { get; } = new();

    /// <summary>
    /// Booleans are written in lower case and other values in the invariant culture, so the lines
    /// do not vary with the machine: Unlock("Princess:001", true) gives "unlock Princess:001,true".
    /// A null value becomes empty text.
    /// </summary>
    public DataDelegate Listener(string name) => values => Lines.Add(name + " " + string.Join(",", values.Select(v => v switch
    {
        bool b => b ? "true" : "false",
        _ => Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture),
    })));
}
