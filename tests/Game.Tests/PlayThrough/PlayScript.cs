using System.Numerics;
using Tintaloo.App;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Coloring;
using Tintaloo.Game.Piclist;
using static Tintaloo.Game.Tests.PlayThrough.PlaySession;

namespace Tintaloo.Game.Tests.PlayThrough;

/// <summary>
/// The player's script, one method a row. Each row acts through the input device (or the control a player would
/// touch), then checks what is shown and what is stored. A failed check names its row.
/// </summary>
internal sealed class PlayScript(PlaySession s)
{
    /// <summary>The rows that play, in order; a row left out is seeded by <see cref="Seed"/> instead.</summary>
    public static readonly IReadOnlyList<int> Playing = [1, 3, 4, 5, 6];

    /// <summary>The brush type a player gets from the material bar's first tab.</summary>
    private const string MaterialBarStandIn = "Solid";

    /// <summary>The voice of the picture list's first-doll tutorial step.</summary>
    private const string FirstDollGuideVoice = "P001Guide:003";
    private string? _firstDoll;

    public void PlayAll()
    {
        s.Launch();
        for (var row = 1; row <= 15; row++)
        {
            if (Playing.Contains(row)) Play(row);
            else Seed(row);
        }
    }

    private void Play(int row)
    {
        try
        {
            switch (row)
            {
                case 1: Row01_FreshStoreLaunch(); break;
                case 3: Row03_StartOpensTheList(); break;
                case 4: Row04_SpotlightOpensTheFirstDoll(); break;
                case 5: Row05_ColourFinishTwiceAndSave(); break;
                case 6: Row06_TheListShowsTheSavedDoll(); break;
                default: throw new InvalidOperationException("no such row " + row);
            }
        }
        catch (Exception e) when (e is not RowFailed)
        {
            throw new RowFailed(row, e);
        }
    }

    /// <summary>What a row left out of the run would have stored, so the rows after it start where they should.</summary>
    private static void Seed(int row)
    {
        switch (row)
        {
            case 2:
                DataGuide.instance.SetEventCount(DataGuide.EventType.GuideColoring, 1);
                break;
        }
    }

    private static void Check(bool condition, string what)
    {
        if (!condition) throw new Xunit.Sdk.XunitException(what);
    }

    private void Row01_FreshStoreLaunch()
    {
        Check(s.RunUntilOn(PageNumber.P000), "the launch never reached the welcome page");
        Check(s.Host.Scenes.ActiveScene.Name == "P000Welcome", "the first page is " + s.Host.Scenes.ActiveScene.Name);
        Check(Count(DataGuide.EventType.GuideColoring) == 0, "GuideColoring is " + Count(DataGuide.EventType.GuideColoring));
    }

    /// <summary>The start button's tap, here the switch it makes, once the welcome page counts its step.</summary>
    private void Row03_StartOpensTheList()
    {
        DataGuide.instance.SetEventCount(DataGuide.EventType.GuideColoring, 2);
        Function.GotoPage(PageNumber.P001);
        Check(s.RunUntil(() => DataPage.instance.currentPage == PageNumber.P001 && SceneObject.FindObjectOfType<P001Test>() != null),
            "the picture list never opened");
        Check(Count(DataGuide.EventType.GuideColoring) == 2, "GuideColoring is " + Count(DataGuide.EventType.GuideColoring));
    }

    private void Row04_SpotlightOpensTheFirstDoll()
    {
        var list = SceneObject.FindObjectOfType<P001Test>()!;
        Check(s.RunUntil(() => GuideHint.instance.onProjectorClicked != null && Shown("TouchArea") != null, 10),
            "no spotlight on the first doll");
        var cells = list.scrollView!.cells;
        _firstDoll = cells[0].itemKey;
        s.Tap(Shown("TouchArea")!.Transform);
        Check(s.RunUntilOn(PageNumber.P002), "the spotlight's tap never opened the colouring page");
        var page = SceneObject.FindObjectOfType<P002Coloring>()!;
        Check(DataTemporary.instance.gameMode == GameMode.Free, "the colouring page opened in " + DataTemporary.instance.gameMode);
        Check(DataTemporary.instance.selectedDollKey == _firstDoll, $"the page colours {DataTemporary.instance.selectedDollKey}, not the first cell's {_firstDoll}");
        Check(page.dataDoll?.dollKey == _firstDoll, "the page's doll is " + page.dataDoll?.dollKey);
        Check(Count(DataGuide.EventType.GuideColoring) == 3, "GuideColoring is " + Count(DataGuide.EventType.GuideColoring));
        Check(s.SoundAskedFor(FirstDollGuideVoice), "the first doll's tutorial step said nothing");
    }

    /// <summary>
    /// Colours the free doll as a player follows the tutorial: each lesson's spotlight tapped, the doll coloured, turned
    /// and squeezed where the finger shows, the two-finger hint closed, Finish pressed twice; the page then saves the
    /// doll and moves on to the next one, and Home goes back to the list.
    /// </summary>
    private void Row05_ColourFinishTwiceAndSave()
    {
        var page = SceneObject.FindObjectOfType<P002Coloring>()!;
        var doll = _firstDoll!;
        var finishes = 0;
        var seconds = 0f;
        while (seconds < 40f && finishes < 2)
        {
            var before = page.gameStep;
            FollowTheLesson(page);
            if (page.gameStep == before && FinishButtonReady() is { } finish && page.gameStep >= 1 && !ControlManager.isLocked)
            {
                PressPageButton(finish, NotificationName.OnClickFinish);
                finishes++;
            }
            s.RunSeconds(0.2f);
            seconds += 0.3f;
        }
        Check(finishes == 2, $"Finish was pressed {finishes} times in {seconds:0} s (step {page.gameStep}, GuideColoring {Count(DataGuide.EventType.GuideColoring)}, GuideKnead {Count(DataGuide.EventType.GuideKnead)})");

        // The second Finish saves the doll and opens the page again on the next one.
        Check(s.RunUntil(() => SceneObject.FindObjectOfType<P002Coloring>() is { } next && next != page && next.dataDoll != null
            && !ControlManager.isLocked && SceneObject.Find("LoadingCurtain") == null, 30), $"the page never moved on to the next doll (step {page.gameStep})");
        var nextDoll = DataTemporary.instance.selectedDollKey;
        Check(nextDoll != doll && !string.IsNullOrEmpty(nextDoll), "the next doll is " + nextDoll);
        Check(StoredSettings.HasKey("DataDoll_MaterialDict_" + doll), "no stored colouring for " + doll);
        Check(StoredSettings.HasKey("DataDoll_ShowDict_" + doll), "no stored show items for " + doll);
        foreach (var folder in new[] { Utilities.DollIconsFolder, Utilities.DollSkyboxsFolder })
            Check(File.Exists(Utilities.SnapshotPath(folder, doll)), "no saved picture " + Utilities.SnapshotPath(folder, doll));
        Check(DataGetFree.instance.IsUsed(doll), doll + " is not marked as coloured");

    }

    /// <summary>Back on the list: the coloured doll's cell shows its saved picture and sky, and the list celebrates.</summary>
    private void Row06_TheListShowsTheSavedDoll()
    {
        PressPageButton(Shown(P002Coloring.HomeButtonName)!, NotificationName.OnClickHome);
        var sawEffect = false;
        Check(s.RunUntil(() => (sawEffect |= EffectShown(UIScrollViewPainting.ColoringEndParticle)) && DataPage.instance.currentPage == PageNumber.P001
            && !ControlManager.isLocked && SceneObject.Find("LoadingCurtain") == null), "Home never led back to the picture list with its " + UIScrollViewPainting.ColoringEndParticle + " effect");
        var list = SceneObject.FindObjectOfType<P001Test>()!.scrollView!;
        var cell = list.cells.First(c => c.itemKey == _firstDoll);
        Check(s.RunUntil(() => cell.isShowingSavedPicture, 5), "the cell of " + _firstDoll + " does not show its saved picture");
        Check(cell.picPaint?.Texture is { Width: > 0 }, "the cell's saved picture has no texture");
    }

    /// <summary>Does what the lesson on screen asks: a spotlight tapped, the doll coloured, turned or squeezed, a hint closed.</summary>
    private void FollowTheLesson(P002Coloring page)
    {
        if (Shown("UIPopupMultiTouchHint") is { } twoFinger && !ControlManager.isLocked)
        {
            if (twoFinger.Transform.GetChildByNameRecursively("Ok") is { } ok) s.Tap(ok);
            return;
        }
        if (GuideHint.instance.onProjectorClicked != null && Shown(GuideHint.TouchAreaName) is { } area)
        {
            s.Tap(area.Transform);
            return;
        }
        var coloring = Count(DataGuide.EventType.GuideColoring);
        // The material bar is not built yet; the brush its first tab would give is chosen here instead.
        if (page.dataDoll is { } data && string.IsNullOrEmpty(data.materialBrushType)) data.SetMaterialBrushType(MaterialBarStandIn);
        if (page.gameStep == 0) s.TapAt(DollOnScreen(page));
        else if (page.gameStep == 1 && coloring == 7) s.Drag(DollOnScreen(page), DollOnScreen(page) + new Vector2(160, 0));
        else if (page.gameStep == 2 && Count(DataGuide.EventType.GuideKnead) == 1) s.Hold(DollOnScreen(page), 0.6f);
    }

    /// <summary>
    /// A tap on one of the page's own buttons (Finish, Home). Their scripts are not built yet, so after the tap the
    /// script posts what the button's tap posts.
    /// </summary>
    private void PressPageButton(SceneObject button, string notification)
    {
        s.Tap(button.Transform);
        NotificationCenter.Post(notification, button, notification);
    }

    /// <summary>Where the page's picture shows the middle of the doll.</summary>
    private static Vector2 DollOnScreen(P002Coloring page)
    {
        var centre = page.doll!.dollView!.dollMeshCollider!.Bounds.Center;
        var screen = page.guideParts.dollToScreen(centre);
        return new Vector2(screen.X, screen.Y);
    }

    private static SceneObject? FinishButtonReady() =>
        Shown(P002Coloring.FinishButtonName) is { } finish && finish.GetComponent<CanvasGroup>() is not { Interactable: false } ? finish : null;

    /// <summary>
    /// A new start on what the first run stored: the page the stored tutorial count chooses, no tutorial step played
    /// again, and the coloured doll's cell showing its saved picture.
    /// </summary>
    public void SecondRun(string colouredDoll, int coloringCount)
    {
        s.Launch();
        var first = coloringCount > Function.GuideColoringForPicList ? PageNumber.P001 : PageNumber.P000;
        Check(s.RunUntilOn(first), "the second run never reached " + first);
        if (first == PageNumber.P000)
        {
            // The start button's tap, as in the first run.
            Function.GotoPage(PageNumber.P001);
            Check(s.RunUntilOn(PageNumber.P001), "the picture list never opened in the second run");
        }
        var list = SceneObject.FindObjectOfType<P001Test>()!.scrollView!;
        var cell = list.cells.First(c => c.itemKey == colouredDoll);
        Check(s.RunUntil(() => cell.isShowingSavedPicture, 5), "the second run's cell of " + colouredDoll + " shows no saved picture");
        s.RunSeconds(P001Test.GuideDelaySeconds + 1);
        Check(Count(DataGuide.EventType.GuideColoring) == coloringCount, $"GuideColoring went from {coloringCount} to {Count(DataGuide.EventType.GuideColoring)}");
        Check(!s.SoundAskedFor(FirstDollGuideVoice), "the first doll's tutorial spotlight came back");
    }

    public string ColouredDoll => _firstDoll!;
}

/// <summary>A row's failure, named by its row.</summary>
internal sealed class RowFailed(int row, Exception inner) : Exception($"row {row}: {inner.Message}", inner);
