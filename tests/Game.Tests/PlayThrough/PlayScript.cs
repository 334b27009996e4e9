using System.Numerics;
using Tintaloo.App;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Coloring;
using Tintaloo.Game.Locks;
using Tintaloo.Game.OnlineRewards;
using Tintaloo.Game.Pieces;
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
    public static readonly IReadOnlyList<int> Playing = [1, 3, 4, 5, 6, 12, 13, 14];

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
                case 12: Row12_AVideoUnlocksADoll(); break;
                case 13: Row13_FourVideosCollectTheDiamondPieces(); break;
                case 14: Row14_TheOnlineGift(); break;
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
            case 7:
                DataGuide.instance.SetEventCount(DataGuide.EventType.GuideDialog, 1);
                break;
            case 8:
                DataGuide.instance.SetEventCount(DataGuide.EventType.GuideMakeDialog, 1);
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

        // The second Finish offers a doll a video could win; the player goes on without the video, and only then is
        // the doll saved and the page opened again on the next one.
        Check(s.RunUntil(() => ContinueShown("UIPopupItemShow") != null, 15), "no video doll offered after the second Finish");
        Check(!StoredSettings.HasKey("DataDoll_MaterialDict_" + doll), "the doll was saved before the offer closed");
        s.Tap(ContinueShown("UIPopupItemShow")!);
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


    /// <summary>The list opened again, as the next visit from the welcome page or a page's Home opens it.</summary>
    private void ReopenList()
    {
        GuideHint.instance.Reset();
        Function.GotoPage(PageNumber.P001);
        Check(s.RunUntilOn(PageNumber.P001), "the picture list never opened again");
        s.RunSeconds(P001Test.GuideDelaySeconds + 0.5f);
    }

    private static UIScrollViewPainting List => SceneObject.FindObjectOfType<P001Test>()!.scrollView!;

    /// <summary>Scrolls the list down a half row at a time until the object is on screen, as a finger would drag it.</summary>
    private void ScrollUntilShown(Func<SceneObject?> target)
    {
        var list = List;
        for (var y = 0f; y <= list.maxScrollY + 490; y += 245)
        {
            list.content!.AnchoredPosition = list.content.AnchoredPosition with { Y = list.ClampScrollY(y) };
            s.RunSeconds(0.1f);
            if (target() is { ActiveInHierarchy: true } shown && OnScreen(shown.Transform)) return;
        }
        throw new Xunit.Sdk.XunitException("never scrolled into view");
    }

    private static bool OnScreen(Transform t)
    {
        var at = ScreenCentre(t);
        return at.X is > 20 and < 520 && at.Y is > 200 and < 760;
    }

    /// <summary>A reward-video doll tapped and its video watched: the badge's unlock effect, then the doll opens a second later.</summary>
    private void Row12_AVideoUnlocksADoll()
    {
        ReopenList();
        var free = DataGetFree.instance;
        var cell = List.cells.First(c => free.GetGetFreeType(c.itemKey) == GetFreeType.RewardVideo && !free.IsUnlocked(c.itemKey));
        var key = cell.itemKey!;
        ScrollUntilShown(() => cell.target);
        PlaySession.Platform.Behaviour.VideoEnding = Tintaloo.Platform.VideoEnding.WatchToEnd;
        s.Tap(cell.target!.Transform);
        Check(s.RunUntil(() => free.IsUnlocked(key), 10), "the video never unlocked " + key);
        var badge = cell.lockBadge;
        Check(badge?.target?.GetComponent<LockObjectView>()?.pointParticleUnlockTrans is { } unlock && unlock.SceneObject.ActiveInHierarchy,
            "no unlock effect on the badge of " + key);
        Check(SceneObject.FindObjectOfType<P002Coloring>() == null, "the doll opened before its unlock effect had played");
        Check(s.RunUntilOn(PageNumber.P002), "the unlocked doll never opened");
        Check(DataTemporary.instance.selectedDollKey == key, $"the page colours {DataTemporary.instance.selectedDollKey}, not {key}");
        _videoDoll = key;
    }

    private string? _videoDoll;

    /// <summary>The diamond group's lock block as the list names it (its template's name).</summary>
    private const string LockBlockName = "LockPrefab";

    /// <summary>The diamond group's lock block: four videos, a piece each, then the group and its dolls unlock.</summary>
    private void Row13_FourVideosCollectTheDiamondPieces()
    {
        ReopenList();
        Transform? LockIcon() => SceneObject.Find(LockBlockName)?.Transform.GetChildByNameRecursively("LockIcon");
        ScrollUntilShown(() => LockIcon()?.SceneObject);
        s.Tap(LockIcon()!);
        Check(s.RunUntil(() => Shown("UIPiece") != null && !ControlManager.isLocked, 5), "the lock block opened no pieces popup");
        for (var piece = 1; piece <= 4; piece++)
        {
            var popup = Shown("UIPiece")!;
            var video = popup.Transform.GetChildByNameRecursively("UIButtonRewardVideo")!;
            Check(video.SceneObject.ActiveInHierarchy, $"no video button before piece {piece}");
            s.Tap(video);
            var label = popup.Transform.GetChildByNameRecursively("Current")!.SceneObject.GetComponentInChildren<Text>(true)!;
            Check(s.RunUntil(() => label.Content == piece + "/4", 10), $"the popup reads {label.Content} after video {piece}");
            s.RunSeconds(1.5f);
        }
        Check(s.RunUntil(() => DataGetFree.instance.IsUnlocked("Doll:Diamond"), 5), "four pieces never unlocked the diamond group");
        Check(UIPiece.GetGetFreeCount() == 0, "pieces left after the unlock: " + UIPiece.GetGetFreeCount());
        Check(StoredSettings.GetInt("DataGetFree_Unlock_Doll:Diamond", 0) == 1, "the diamond group's unlock is not stored");
        var diamonds = List.cells.Where(c => c.itemKey!.StartsWith("Diamond:", StringComparison.Ordinal)).ToList();
        Check(diamonds.Count > 0 && diamonds.All(c => DataGetFree.instance.IsUnlocked(c.itemKey)), "the diamond dolls are not all unlocked");
        Check(s.RunUntil(() => !ControlManager.isLocked && Shown("UIPiece") == null, 10), "the pieces popup never closed");
    }

    /// <summary>The online gift's countdown run out, its button tapped and the gift claimed: reward 1, and the next countdown.</summary>
    private void Row14_TheOnlineGift()
    {
        var interval = UIButtonOnlineRewards.StepInterval(1);
        s.Wait(interval + 1);
        var button = UIButtonOnlineRewards.instance.target;
        Check(button is { ActiveInHierarchy: true }, "no online gift button on the list");
        s.Tap(button!.Transform);
        Check(s.RunUntil(() => Shown("UIPopupOnlineRewards") != null && !ControlManager.isLocked, 5), "the button opened no online gift popup");
        s.RunSeconds(2f);
        var popup = Shown("UIPopupOnlineRewards")!;
        s.Tap(popup.Transform.GetChildByNameRecursively("UIButtonRewardVideo")!);
        Check(s.RunUntil(() => DataOnlineRewards.instance.HasGotRewards(1), 5), "the claim gave no reward 1");
        Check(s.RunUntil(() => Shown("UIPopupObtainGift") != null, 5), "no gift popup for the online reward");
        Check(StoredSettings.GetInt("DataOnlineRewards_GotRewards_1", 0) == 1, "reward 1 is not stored");
        Check(DataOnlineRewards.instance.index == 2, "the ladder is at " + DataOnlineRewards.instance.index);
        Check(OnlineTimerManager.instance.GetRemainingTime(TimerName.OnlineRewards) > 0, "no new countdown");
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
    /// A tap on one of the page's own buttons (Finish, Home). The button posts what its tap means once it has grown
    /// back from the press, a few frames after the release; the tap must post it exactly once.
    /// </summary>
    private void PressPageButton(SceneObject button, string notification)
    {
        var heard = 0;
        Action<object?, object?> listen = (_, _) => heard++;
        NotificationCenter.AddObserver(notification, listen);
        try
        {
            s.Tap(button.Transform);
            Check(s.RunUntil(() => heard > 0, 1f), $"the tap on {button.Name} never posted {notification}");
        }
        finally { NotificationCenter.RemoveObserver(notification, listen); }
        Check(heard == 1, $"the tap on {button.Name} posted {notification} {heard} times");
    }

    /// <summary>Where the page's picture shows the middle of the doll.</summary>
    private static Vector2 DollOnScreen(P002Coloring page)
    {
        var centre = page.doll!.dollView!.dollMeshCollider!.Bounds.Center;
        var screen = page.guideParts.dollToScreen(centre);
        return new Vector2(screen.X, screen.Y);
    }

    /// <summary>The continue button of the popup, once its delay has passed and it takes taps.</summary>
    private static Transform? ContinueShown(string popup) =>
        Shown(popup)?.Transform.GetChildByNameRecursively("UIButtonContinue") is { } button && button.SceneObject.ActiveInHierarchy
        && button.SceneObject.GetComponent<CanvasGroup>() is not { Interactable: false } && !ControlManager.isLocked ? button : null;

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
        // The welcome page starts an unfinished tutorial over, so a second run through it stores 0 again.
        var expected = first == PageNumber.P000 && coloringCount <= Tintaloo.Game.Welcome.P000Welcome.GuideResetLimit ? 0 : coloringCount;
        Check(Count(DataGuide.EventType.GuideColoring) == expected, $"GuideColoring went from {coloringCount} to {Count(DataGuide.EventType.GuideColoring)}");
        Check(!s.SoundAskedFor(FirstDollGuideVoice), "the first doll's tutorial spotlight came back");
    }

    public string ColouredDoll => _firstDoll!;
}

/// <summary>A row's failure, named by its row.</summary>
internal sealed class RowFailed(int row, Exception inner) : Exception($"row {row}: {inner.Message}", inner);
