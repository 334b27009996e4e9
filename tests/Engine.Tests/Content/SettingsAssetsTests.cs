/*
 * Checks that a settings asset is read from JSON into one object per host run, that changes to it
 * last for that run, and that they are not written back. Malformed text, or JSON that is not an
 * object, must give null and a logged error that names the asset.
 */
namespace Tintaloo.Engine.Tests.Content;

public class SettingsAssetsTests
{
    public class GameSettings
    {
        public string GameName = "";
        public bool IsLogOn;
        public int Level { get; set; }
    }

    /// <summary>
    /// The key "isLogOn" differs in case from the field IsLogOn and must still fill it; Level shows
    /// that properties are filled as well as fields.
    /// </summary>
    private const string Json = """{ "GameName": "Tintaloo", "isLogOn": true, "Level": 3 }""";

    /// <summary>
    /// Without inlining, the settings reference ends with this method, so the caller's frame cannot
    /// be what keeps the object alive during the unload.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void LoadAndChange()
    {
        var settings = SettingsAssets.Load<GameSettings>("settingasset")!;
        Assert.Equal(("Tintaloo", true, 3), (settings.GameName, settings.IsLogOn, settings.Level));
        settings.Level = 9;
    }

    [Fact]
    public void Each_run_gets_one_copy_whose_changes_are_never_saved()
    {
        using (var host = new HeadlessHost())
        {
            Resources.Store.AddMemory("SettingAsset.json", Json);
            LoadAndChange();
            var unload = Resources.UnloadUnusedAssets();
            host.Step();
            // Nothing in the test refers to the settings now, yet the sweep drops nothing; a fresh
            // copy would read 3 below instead of the changed 9.
            Assert.Equal(0, unload.Result);
            Assert.Equal(9, SettingsAssets.Load<GameSettings>("SettingAsset")!.Level);
            // The stored text still holds Level 3, so the change touched only the loaded object.
            Assert.Equal(Json, Resources.LoadText("SettingAsset"));
        }
        using (new HeadlessHost())
        {
            Resources.Store.AddMemory("SettingAsset.json", Json);
            // A new host reads the text afresh, so the 9 from the first run is gone.
            Assert.Equal(3, SettingsAssets.Load<GameSettings>("SettingAsset")!.Level);
        }
    }

    [Fact]
    public void A_malformed_settings_asset_is_a_logged_error_and_null()
    {
        using var host = new HeadlessHost();
        Resources.Store.AddMemory("Broken.json", "{ \"Level\": \"three\" }");
        var errors = new List<string>();
        void OnLog(string m, string s, LogType t) { if (t == LogType.Error) errors.Add(m); }
        Log.MessageReceived += OnLog;
        try { Assert.Null(SettingsAssets.Load<GameSettings>("Broken")); }
        finally { Log.MessageReceived -= OnLog; }
        Assert.Contains(errors, e => e.Contains("Broken"));
    }

    /// <summary>
    /// The text null is valid JSON that yields no object, so it needs an error message of its own;
    /// for the other two rows, naming the asset is enough.
    /// </summary>
    [Theory]
    [InlineData("null", "holds null")]
    [InlineData("  null  ", "holds null")]
    [InlineData("[1, 2]", "Broken")]
    [InlineData("\"GameName\"", "Broken")]
    public void A_settings_asset_that_is_not_an_object_is_a_logged_error_and_null(string text, string logged)
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        Resources.Store.AddMemory("Broken.json", text);
        Assert.Null(SettingsAssets.Load<GameSettings>("Broken"));
        Assert.Contains(log.Errors, e => e.Contains("'Broken") && e.Contains(logged));
    }
}
