/*
 * Saves dolls through the page and reads the result back from the stored settings and the picture
 * folders. Both tests open the page, then call Save, which gives the data doll a key, starts the
 * save and runs frames until its callback comes. The key decides the names of the stored values
 * and of the pictures, so the cases differ mainly in the key: with a colon, without one, and
 * empty.
 */
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Runtime.Bridge;

namespace Tintaloo.Game.Tests.Game.Coloring;

/// <summary>The save of a free doll: its two stored values and the two pictures the picture list reads back.</summary>
public sealed class ColoringSaveTests : IDisposable
{
    private readonly ColoringPageFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The save runs over several frames: input must be locked as soon as it is asked for and free
    /// again once the callback has come, even when the key leaves nothing to store.
    /// </summary>
    private void Save(string? key)
    {
        var page = _f.Page;
        page.dataDoll!.dollKey = key;
        var done = false;
        page.SaveDollDataToDisk(() => done = true);
        Assert.True(ControlManager.isLocked);
        Assert.True(_f.Host.RunUntil(() => done, 300), "the save never ended");
        Assert.False(ControlManager.isLocked);
    }

    private static string PictureFile(string folder, string name) => ZVNative.Instance.GetWritableFolderPath(folder) + name + ".png";

    [Fact]
    public void The_save_stores_the_colouring_and_two_pictures_the_picture_list_reads_back()
    {
        var page = _f.Open(GameMode.Free, "Princess:001");
        page.dataDoll!.SetMaterial(3, "Pattern:002");
        page.dataDoll.SetShow("Particle", "004");
        Save("Princess:001");

        var json = StoredSettings.GetString("DataDoll_MaterialDict_Princess:001", "");
        // Pins the stored layout as well as the value: a new line, four spaces and the part number
        // as a quoted key.
        Assert.Contains("\n    \"3\": \"Pattern:002\"", json, StringComparison.Ordinal);
        Assert.Contains("\"Particle\": \"004\"", StoredSettings.GetString("DataDoll_ShowDict_Princess:001", ""), StringComparison.Ordinal);
        // A fresh doll knows nothing but its key, so what it returns must have come from storage.
        var stored = new DataDoll { dollKey = "Princess:001" };
        stored.GetDataFromDisk();
        Assert.Equal("Pattern:002", stored.GetMaterial(3));
        Assert.Equal("004", stored.GetShow("Particle"));
        Assert.True(DataGetFree.instance.IsUsed("Princess:001"));

        foreach (var folder in new[] { Utilities.DollSkyboxsFolder, Utilities.DollIconsFolder })
        {
            var path = Utilities.SnapshotPath(folder, "Princess:001");
            // File names drop the colon: "Princess:001" is kept as "Princess001.png".
            Assert.Equal(PictureFile(folder, "Princess001"), path);
            var picture = Utilities.GetTextureFromDisk(path);
            Assert.NotNull(picture);
            Assert.Equal((540, 960), (picture!.Width, picture.Height));
        }
    }

    [Fact]
    public void A_key_without_a_colon_names_its_pictures_as_it_stands_and_an_empty_key_saves_no_picture()
    {
        _f.Open(GameMode.Free, "Princess:001");
        Save("Plain");
        Assert.True(File.Exists(PictureFile(Utilities.DollIconsFolder, "Plain")));
        Assert.True(File.Exists(PictureFile(Utilities.DollSkyboxsFolder, "Plain")));
        Assert.NotEqual("", StoredSettings.GetString("DataDoll_MaterialDict_Plain", ""));

        // Counted after the "Plain" save, so that one more file in the folder could come only from
        // the empty key.
        var before = Directory.GetFiles(ZVNative.Instance.GetWritableFolderPath(Utilities.DollIconsFolder)).Length;
        Save("");
        Assert.Equal(before, Directory.GetFiles(ZVNative.Instance.GetWritableFolderPath(Utilities.DollIconsFolder)).Length);
        Assert.Equal("", StoredSettings.GetString("DataDoll_MaterialDict_", ""));
        Assert.False(File.Exists(PictureFile(Utilities.DollIconsFolder, "")));
        // Having no key is an accepted case, so it must not be logged as a failed picture either.
        Assert.DoesNotContain(_f.Log.Errors, e => e.Contains("no picture", StringComparison.Ordinal));
    }
}
