/*
 * Checks the guest orders as packaged, against the real level and string tables loaded by the
 * fixture. The first test walks the levels by number and looks up each scripted line through
 * GuestLines.Row. The second runs the snapshot coroutine and then presents a controller, expecting
 * its RawImage to hold the very texture that P001Test keeps in a static field. Render therefore
 * has to complete before Present, since the view is compared with a picture that must already
 * exist.
 */
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Guest;
using Tintaloo.Game.Piclist;
using Tintaloo.Game.Tests.Data.SavedState;

namespace Tintaloo.Game.Tests.Game.Guest;

/// <summary>The packaged guest orders: every level can be played through, in both languages.</summary>
public class GuestContentTests : IDisposable
{
    /// <summary>
    /// The lines that a level must have; a line missing from this list is not checked by the test
    /// below.
    /// </summary>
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
        // Levels are numbered from 1, so the loop includes Count itself.
        for (var level = 1; level <= levels.Count; level++)
        {
            foreach (var line in AllLines)
            {
                var row = GuestLines.Row(level, line);
                Assert.NotNull(row);
                // Start06 needs a row but may be without words.
                if (line != GuestLines.Start06) Assert.False(string.IsNullOrEmpty(row!.txt), $"level {level} {line} says nothing");
                if (line.StartsWith("start_", StringComparison.Ordinal)) Assert.True(row!.TimeCD < CustomersDemands.ButtonsDelay, $"level {level} {line} comes after the buttons");
                // A text is a list of string keys joined by '|'. Null or empty text gives no keys
                // here.
                foreach (var key in (row!.txt ?? "").Split('|', StringSplitOptions.RemoveEmptyEntries))
                {
                    Assert.Contains(key, english);
                    Assert.Contains(key, chinese);
                }
            }
            // One part per grade from 1 to 3. Empty parts count too, because this split keeps
            // them.
            Assert.Equal(3, GuestLines.Row(level, GuestLines.End01)!.txt!.Split('|').Length);
        }
    }

    [Fact]
    public void The_wanted_doll_and_the_finished_doll_show_the_pictures_the_picture_list_rendered()
    {
        _ = new SceneObject(Tintaloo.Game.Doll.Doll.ParentName);
        _ = new SceneObject(P001Test.DialogModelPosName);
        _f.Host.Step();
        Render();
        var wanted = NpcShowModel.Create();
        wanted.currentKey = 1;
        wanted.headKey = GuestLines.LevelKey(1);
        var view = Present(wanted);
        Assert.NotNull(P001Test.showDialogModel);
        Assert.Same(P001Test.showDialogModel, view.Transform.GetChildByNameRecursively("ModelView")!.SceneObject.GetComponent<RawImage>()!.Texture);

        // The doll key and the finished flag are set before the second render, which is what makes
        // showPaintModel available to compare.
        DataTemporary.instance.finishedDataDoll = new DataDoll { dollKey = DataTemporary.instance.GetLevelTargetDollKey(1) };
        DataTemporary.instance.isLevelFinish = true;
        Render();
        var finished = Present(ShoKeeperShow.Create());
        Assert.NotNull(P001Test.showPaintModel);
        Assert.Same(P001Test.showPaintModel, finished.Transform.GetChildByNameRecursively("ShopKeeperModel")!.SceneObject.GetComponent<RawImage>()!.Texture);
    }

    /// <summary>
    /// Runs the snapshot coroutine to its end on the stepped host, and fails if it has not finished
    /// within 600 frames.
    /// </summary>
    private void Render()
    {
        var done = false;
        ControllerManager.StartControllerCoroutine(P001Test.LevelSnapshot()).Finished += _ => done = true;
        Assert.True(_f.Host.RunUntil(() => done, maxFrames: 600));
    }

    /// <summary>
    /// Makes the parent canvas on first use, then steps the host until the view exists, because
    /// target is filled some frames after Present.
    /// </summary>
    private SceneObject Present<T>(Controller<T> item) where T : Controller<T>, new()
    {
        if (TransformUtility.Find(CustomersDemands.ParentName) == null) new SceneObject(CustomersDemands.ParentName, new RectTransform()).AddComponent<Canvas>();
        item.Present(null);
        Assert.True(_f.Host.RunUntil(() => item.target != null, maxFrames: 100));
        return item.target!;
    }
}
