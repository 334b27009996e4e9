using System.Numerics;
using Tintaloo.App;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Coloring;
using Tintaloo.Game.Finish;
using Tintaloo.Game.Guest;
using Tintaloo.Game.Locks;
using Tintaloo.Game.OnlineRewards;
using Tintaloo.Game.Pieces;
using Tintaloo.Game.Piclist;
using Tintaloo.Game.Welcome;
using static Tintaloo.Game.Tests.PlayThrough.PlayDriver;

namespace Tintaloo.Game.Tests.PlayThrough;

/// <summary>
/// The player's script, one method a row. Each row acts through the input device (or the control a player would
/// touch), then checks what is shown and what is stored. A failed check names its row.
/// </summary>
internal sealed class PlayScript(PlayDriver s)
{
    /// <summary>The brush type a player gets from the material bar's first tab.</summary>
    private const string MaterialBarStandIn = "Solid";

    /// <summary>The voice of the picture list's first-doll tutorial step.</summary>
    private const string FirstDollGuideVoice = "P001Guide:003";
    private string? _firstDoll;

    public const int Rows = 15;

    /// <summary>Every row from the launch on; <paramref name="afterRow"/> hears each row that passed.</summary>
    public void PlayAll(Action<int>? afterRow = null)
    {
        s.Launch();
        for (var row = 1; row <= Rows; row++)
        {
            Play(row);
            afterRow?.Invoke(row);
        }
    }

    private void Play(int row)
    {
        try
        {
            switch (row)
            {
                case 1: Row01_FreshStoreLaunch(); break;
                case 2: Row02_TheSqueezeBringsTheStartButton(); break;
                case 3: Row03_StartOpensTheList(); break;
                case 4: Row04_SpotlightOpensTheFirstDoll(); break;
                case 5: Row05_ColourFinishTwiceAndSave(); break;
                case 6: Row06_TheListShowsTheSavedDoll(); break;
                case 7: Row07_TheGuestSpotlightOpensTheFirstChat(); break;
                case 8: Row08_MakeOpensTheLevel(); break;
                case 9: Row09_ATwoStarLevelOpensTheFirstGift(); break;
                case 10: Row10_TheEndOfTheOrderOnTheList(); break;
                case 11: Row11_ASkippedLockedOrder(); break;
                case 12: Row12_AVideoUnlocksADoll(); break;
                case 13: Row13_FourVideosCollectTheDiamondPieces(); break;
                case 14: Row14_TheOnlineGift(); break;
                case 15: Row15_TheGuestArrivesAfterThreeFreeDolls(); break;
                default: throw new InvalidOperationException("no such row " + row);
            }
        }
        catch (Exception e) when (e is not RowFailed)
        {
            throw new RowFailed(row, e);
        }
    }

    private static void Check(bool condition, string what)
    {
        if (!condition) throw new PlayCheckFailed(what);
    }

    private void Row01_FreshStoreLaunch()
    {
        Check(s.RunUntil(() => DataPage.instance.currentPage == PageNumber.P000 && DataPage.instance.GetPageReady(PageNumber.P000), 60),
            "the launch never reached the welcome page");
        Check(s.Host.Scenes.ActiveScene.Name == "P000Welcome", "the first page is " + s.Host.Scenes.ActiveScene.Name);
        var page = SceneObject.FindObjectOfType<P000Welcome>()!;
        Check(page.doll?.dataDoll?.dollKey == P000Welcome.SampleDollKey, "the welcome doll is " + page.doll?.dataDoll?.dollKey);
        Check(Count(DataGuide.EventType.GuideColoring) == 0, "GuideColoring is " + Count(DataGuide.EventType.GuideColoring));
        var started = Time.ElapsedSeconds;
        Check(s.RunUntil(() => page.doll?.dollView?.isSlimeHint == true && GuideHint.instance.isDollGuiding, 8),
            "no squeeze hint on the welcome doll");
        var after = Time.ElapsedSeconds - started;
        // The doll grows in (1 s), turns once (1 s), and the hint comes 1.5 s later.
        Check(after is > 2.5 and < 5, $"the squeeze hint came after {after:0.0} s");
        Check(page.doll!.dollView!.modelTrans!.LocalScale.X > 0.1f, "the welcome doll never grew in");
        Check(s.SoundAskedFor("P000Guide:001"), "the squeeze step said nothing");
    }

    /// <summary>The doll squeezed under the hint: the hint goes, and 1.5 s later the start button with a finger on it.</summary>
    private void Row02_TheSqueezeBringsTheStartButton()
    {
        var page = SceneObject.FindObjectOfType<P000Welcome>()!;
        var display = page.display!;
        var centre = page.doll!.dollView!.dollMeshCollider!.Bounds.Center;
        var onScreen = ColoringGuideParts.PointOnPicture(display, centre);
        s.Hold(new Vector2(onScreen.X, onScreen.Y), 0.6f);
        Check(Count(DataGuide.EventType.GuideColoring) == 1, "GuideColoring is " + Count(DataGuide.EventType.GuideColoring) + " after the squeeze");
        Check(!GuideHint.instance.isDollGuiding && !page.doll.dollView.isSlimeHint, "the squeeze hint stayed on");
        var squeezed = Time.ElapsedSeconds;
        Check(s.RunUntil(() => StartButton() != null && GuideHint.instance.isClickHintShowing, 6), "no start button with a finger after the squeeze");
        var after = Time.ElapsedSeconds - squeezed;
        Check(after >= 1.4, $"the start button came {after:0.0} s after the squeeze");
        Check(s.SoundAskedFor("P000Guide:002"), "the start step said nothing");
    }

    /// <summary>The tutorial's spotlight hole while it is shown (the colouring page's idle finger has an overlay of its own).</summary>
    private static SceneObject? SpotlightArea() =>
        GuideHint.instance.target?.Transform.GetChildByNameRecursively(GuideHint.TouchAreaName)?.SceneObject is { ActiveInHierarchy: true } area ? area : null;

    private static SceneObject? StartButton() =>
        Tintaloo.Game.Buttons.UIButtonRewardVideo.instance.target is { ActiveInHierarchy: true } b ? b : null;

    /// <summary>The start button tapped: the picture list opens with its content sliding up from 1000.</summary>
    private void Row03_StartOpensTheList()
    {
        s.RunUntil(() => !ControlManager.isLocked, 5);
        s.Tap(StartButton()!.Transform);
        // A button's click comes once it has grown back from the press.
        s.RunSeconds(0.2f);
        Check(Count(DataGuide.EventType.GuideColoring) == 2, "GuideColoring is " + Count(DataGuide.EventType.GuideColoring) + " after the start button");
        Check(!GuideHint.instance.isClickHintShowing, "the finger stayed on the start button");
        var highest = 0f;
        Check(s.RunUntil(() =>
        {
            if (SceneObject.FindObjectOfType<P001Test>()?.scrollView?.content is { } content) highest = MathF.Max(highest, content.AnchoredPosition.Y);
            return DataPage.instance.currentPage == PageNumber.P001 && DataPage.instance.GetPageReady(PageNumber.P001);
        }), "the start button never opened the picture list");
        s.RunSeconds(0.2f);
        var list = SceneObject.FindObjectOfType<P001Test>()!.scrollView!;
        highest = MathF.Max(highest, list.content!.AnchoredPosition.Y);
        Check(highest > P001Test.EntryScrollFrom * 0.7f, $"the list did not slide in from {P001Test.EntryScrollFrom} (highest {highest:0})");
        Check(Count(DataGuide.EventType.GuideColoring) == 2, "GuideColoring is " + Count(DataGuide.EventType.GuideColoring));
    }

    private void Row04_SpotlightOpensTheFirstDoll()
    {
        var list = SceneObject.FindObjectOfType<P001Test>()!;
        Check(s.RunUntil(() => GuideHint.instance.onProjectorClicked != null && SpotlightArea() != null, 10),
            "no spotlight on the first doll");
        var cells = list.scrollView!.cells;
        _firstDoll = cells[0].itemKey;
        s.Tap(SpotlightArea()!.Transform);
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
        PressFinishTwice(page);

        // The second Finish offers a doll a video could win; the player goes on without the video, and only then is
        // the doll saved and the page opened again on the next one.
        Check(s.RunUntil(() => ContinueShown("UIPopupItemShow") != null, 15), "no video doll offered after the second Finish");
        Check(!StoredSettings.HasKey("DataDoll_MaterialDict_" + doll), "the doll was saved before the offer closed");
        s.Tap(ContinueShown("UIPopupItemShow")!);
        Check(s.RunUntil(() => SceneObject.FindObjectOfType<P002Coloring>() is { } next && next != page && next.dataDoll != null
            && !ControlManager.isLocked && SceneObject.Find("LoadingCurtain") == null, 30), "the page never moved on to the next doll" + Situation(page));
        var nextDoll = DataTemporary.instance.selectedDollKey;
        Check(nextDoll != doll && !string.IsNullOrEmpty(nextDoll), "the next doll is " + nextDoll);
        Check(StoredSettings.HasKey("DataDoll_MaterialDict_" + doll), "no stored colouring for " + doll);
        Check(StoredSettings.HasKey("DataDoll_ShowDict_" + doll), "no stored show items for " + doll);
        foreach (var folder in new[] { Utilities.DollIconsFolder, Utilities.DollSkyboxsFolder })
            Check(File.Exists(Utilities.SnapshotPath(folder, doll)), "no saved picture " + Utilities.SnapshotPath(folder, doll));
        Check(DataGetFree.instance.IsUsed(doll), doll + " is not marked as coloured");

    }

    /// <summary>
    /// Colours the doll on the page and presses Finish twice, following whatever lesson is on screen, and declines
    /// what the page offers between two dolls; returns once the page has opened again on the next doll.
    /// </summary>
    private P002Coloring ColourAndFinish(P002Coloring page)
    {
        PressFinishTwice(page);

        // The second Finish saves the doll and opens the page again on the next one; a popup offered on the way is declined.
        P002Coloring? next = null;
        Check(s.RunUntil(() =>
        {
            DeclineOffer("UIPopupItemShow");
            DeclineOffer("UIPopupDollLock");
            next = SceneObject.FindObjectOfType<P002Coloring>() is { } n && n != page && n.dataDoll != null ? n : null;
            return next != null && !ControlManager.isLocked && SceneObject.Find("LoadingCurtain") == null;
        }, 30), "the page never moved on to the next doll" + Situation(page));
        return next!;
    }

    /// <summary>Follows the lessons on screen, colouring where the doll is still plain, and presses Finish twice.</summary>
    private void PressFinishTwice(P002Coloring page)
    {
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
    }

    /// <summary>Continue on a popup that offers a video, once its continue button shows.</summary>
    private void DeclineOffer(string popupName)
    {
        if (ContinueShown(popupName) is { } button) TapButton(button);
    }

    /// <summary>Shown, not faded out and taking taps.</summary>
    private static bool Tappable(Transform button)
    {
        if (!button.SceneObject.ActiveInHierarchy) return false;
        var (alpha, interactable, blocks) = CanvasGroup.Effective(button);
        return alpha > 0.5f && interactable && blocks;
    }

    /// <summary>A tap on a button, and the moment its click takes to come (it grows back from the press first).</summary>
    private void TapButton(Transform button)
    {
        s.Tap(button);
        s.RunSeconds(0.2f);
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


    // ---- the first guest order ----

    private static SceneObject? ChatView() => Shown("CustomersDemands") ?? Shown("CustomersDemands(Clone)");

    private static Transform ChatChild(string name) =>
        ChatView()?.Transform.GetChildByNameRecursively(name) ?? throw new PlayCheckFailed("the chat has no " + name);

    /// <summary>The chat's items in order, by their template names.</summary>
    private static List<string> ChatItems() =>
        ChatChild("Content").Children.Select(c => c.Name.Replace("(Clone)", "", StringComparison.Ordinal)).ToList();

    private static bool ChatButtonShown(string name) => ChatView()?.Transform.GetChildByNameRecursively(name) is { } b && b.SceneObject.ActiveInHierarchy;

    /// <summary>
    /// The list visit after the first doll: the guest button under the tutorial's spotlight; its tap opens the level 1
    /// chat, whose script plays and whose choices come 3 s after it starts.
    /// </summary>
    private void Row07_TheGuestSpotlightOpensTheFirstChat()
    {
        Check(Count(DataGuide.EventType.GuideColoring) != 2 && Count(DataGuide.EventType.GuideDialog) == 0,
            $"GuideColoring {Count(DataGuide.EventType.GuideColoring)}, GuideDialog {Count(DataGuide.EventType.GuideDialog)} before the guest step");
        Check(s.RunUntil(() => GuideHint.instance.onProjectorClicked != null && SpotlightArea() != null && !ControlManager.isLocked, 10),
            "no spotlight on the guest button");
        Check(s.SoundAskedFor("P001Guide:001"), "the guest step said nothing");
        var button = SceneObject.Find(LevelBtn.ObjectName)!;
        var area = SpotlightArea()!;
        Check(Vector2.Distance(ScreenCentre(area.Transform), ScreenCentre(button.Transform)) < 120,
            $"the spotlight at {ScreenCentre(area.Transform)} is not on the guest button at {ScreenCentre(button.Transform)}");
        s.Tap(area.Transform);
        Check(Count(DataGuide.EventType.GuideDialog) == 1, "GuideDialog is " + Count(DataGuide.EventType.GuideDialog));
        Check(s.RunUntil(() => ChatView() != null, 5), "the spotlight's tap opened no chat");
        Check(DataTemporary.instance.currentLevel == 1, "the chat is for level " + DataTemporary.instance.currentLevel);
        var opened = Time.ElapsedSeconds;
        Check(s.RunUntil(() => ChatItems().Count > 0, 3), "the chat's script shows nothing");
        Check(s.RunUntil(() => ChatButtonShown("Makes"), 5), "the chat never offered Make");
        var after = Time.ElapsedSeconds - opened;
        Check(after is > 2.5 and < 4, $"the chat's choices came after {after:0.0} s");
        Check(!ChatButtonShown("Skip"), "the first order, whose doll is unlocked, offers Skip");
        Check(s.RunUntil(() => ChatItems().Count(i => i == "NpcDialog") >= 2 && ChatItems().Contains("NpcShowModel") && ChatItems().Contains("ShopKeeperDialog"), 2),
            "the script is not all there: " + string.Join(", ", ChatItems()));
    }

    /// <summary>Make under the tutorial's spotlight: the order is coloured on the colouring page in level mode.</summary>
    private void Row08_MakeOpensTheLevel()
    {
        Check(s.RunUntil(() => GuideHint.instance.onProjectorClicked != null && SpotlightArea() != null && !ControlManager.isLocked, 5),
            "no spotlight on Make");
        Check(s.SoundAskedFor(CustomersDemands.MakeGuideSound), "the Make step said nothing");
        s.Tap(SpotlightArea()!.Transform);
        Check(Count(DataGuide.EventType.GuideMakeDialog) == 1, "GuideMakeDialog is " + Count(DataGuide.EventType.GuideMakeDialog));
        Check(DataTemporary.instance.isLevelFinish, "the order is not marked under way");
        Check(s.RunUntilOn(PageNumber.P002), "Make never opened the colouring page");
        var page = SceneObject.FindObjectOfType<P002Coloring>()!;
        Check(DataTemporary.instance.gameMode == GameMode.Level, "the colouring page opened in " + DataTemporary.instance.gameMode);
        var wanted = DataTemporary.instance.GetLevelTargetDollKey(1);
        Check(page.dataDoll?.dollKey == wanted, $"the page colours {page.dataDoll?.dollKey}, not the order's {wanted}");
    }

    /// <summary>
    /// The order coloured with two kinds of material (two stars: something coloured, and variety), then Finish twice:
    /// the finish popup lights two stars, the first gift box fills at once, opens on a tap and hands out the
    /// ladder's first three steps.
    /// </summary>
    private void Row09_ATwoStarLevelOpensTheFirstGift()
    {
        var page = SceneObject.FindObjectOfType<P002Coloring>()!;
        Check(s.RunUntil(() => page.startChainEnded && !ControlManager.isLocked, 15), "the order's colouring never began");
        var progress = DataTemporary.instance;
        var bar = page.uiSidebarMaterialMain;
        Check(bar != null && bar.items.Count >= 2, "the order offers fewer than two kinds of material");
        var first = page.dataDoll!.materialBrushType;
        // The lessons still due come first; the doll is coloured with a second kind of material once the first has taken.
        var seconds = 0f;
        while (progress.itemOperationGrade < 2 && seconds < 30f)
        {
            FollowTheLesson(page);
            s.RunSeconds(0.2f);
            seconds += 0.3f;
            if (page.gameStep < 1 || progress.itemOperationGrade != 1 || ControlManager.isLocked || SpotlightArea() != null) continue;
            if (page.dataDoll.materialBrushType == first)
            {
                var other = bar!.items.First(t => t.target != null && !t.itemKey!.EndsWith(":" + first, StringComparison.Ordinal));
                s.Tap(other.target!.Transform);
                Check(s.RunUntil(() => page.dataDoll.materialBrushType != first && !ControlManager.isLocked, 3), $"the tab {other.itemKey} kept the brush {first}");
            }
            s.TapAt(DollOnScreen(page));
        }
        Check(progress.itemOperationGrade == 2, $"two kinds of material gave grade {progress.itemOperationGrade}");

        PressFinishTwice(page);
        Check(s.RunUntil(() => Shown("UIPopupFinish") != null, 15), "no finish popup for the order");
        var popup = Shown("UIPopupFinish")!;
        var stars = popup.Transform.GetChildByNameRecursively("Stars")!;
        s.RunSeconds(1.2f);
        var lit = Enumerable.Range(0, stars.ChildCount).Count(i => stars.GetChild(i).GetChildByNameRecursively("Light")?.SceneObject.ActiveInHierarchy == true);
        Check(lit == 2, lit + " stars lit for grade 2");
        s.Moment("row09-stars");

        var ladder = DataSettlementRewards.instance;
        var rewards = Enumerable.Range(1, 3).Select(i => ladder.GetIndexRewards(i) ?? "").ToList();
        Check(s.RunUntil(() => popup.Transform.GetChildByNameRecursively("GiftBox")?.SceneObject.ActiveInHierarchy == true && !ControlManager.isLocked, 10),
            "the first gift box never came full");
        s.RunSeconds(1.2f);
        s.Tap(popup.Transform.GetChildByNameRecursively("BG")!);
        // The first gift gives its extras at once and closes by itself a moment later.
        Check(s.RunUntil(() => Shown("UIPopupObtainGift") is { } g && g.Transform.GetChildByNameRecursively("PointIcon3")?.ChildCount > 0, 10), "the opened box showed no gift");
        var gift = Shown("UIPopupObtainGift")!;
        var extras = new[] { "PointIcon2", "PointIcon3" }.Count(n => gift.Transform.GetChildByNameRecursively(n)?.ChildCount > 0);
        Check(extras == 2, extras + " extra items shown with the first gift");
        Check(gift.Transform.GetChildByNameRecursively("PointDoll") is not null, "the gift shows no main item");

        Check(StoredSettings.GetFloat("DataTemporary_GiftProgress", -1) == 0, "GiftProgress is " + StoredSettings.GetFloat("DataTemporary_GiftProgress", -1));
        Check(StoredSettings.GetInt(UIPopupFinish.IsFirstPresentKey, 0) == 1, "the first present is not stored");
        Check(StoredSettings.GetInt(UIPopupFinish.IsFirstGotGiftKey, 0) == 1, "the first gift is not stored");
        Check(StoredSettings.GetInt("DataSettlementRewards_Index", 0) == 4, "DataSettlementRewards_Index is " + StoredSettings.GetInt("DataSettlementRewards_Index", 0));
        // The extras are given once the popup is fully in.
        Check(s.RunUntil(() => rewards.All(DataGetFree.instance.IsUnlocked), 3),
            "the gift left locked: " + string.Join(", ", rewards.Where(r => !DataGetFree.instance.IsUnlocked(r))));
        s.Moment("row09-gift");
        Check(StoredSettings.GetInt("DataGetFree_Unlock_" + rewards[1], 0) == 1, "the gift's " + rewards[1] + " is not stored as unlocked");
    }

    /// <summary>
    /// The gift closed: back on the list the chat replays the order, the shopkeeper shows the finished doll, the guest
    /// reacts to two stars and says goodbye; the next order comes and the chat closes by itself.
    /// </summary>
    private void Row10_TheEndOfTheOrderOnTheList()
    {
        Check(s.RunUntil(() => DataPage.instance.currentPage == PageNumber.P001 && ChatView() != null, 30), "the list never replayed the order's chat");
        var opened = Time.ElapsedSeconds;
        Check(ChatItems().Contains("NpcShowModel"), "the replay has no picture of the wanted doll: " + string.Join(", ", ChatItems()));
        var sawReaction = false;
        var items = new List<string>();
        double closedAfter = 0;
        Check(s.RunUntil(() =>
        {
            sawReaction |= EffectShown(CustomersDemands.NormalParticle);
            if (ChatView() != null)
            {
                items = ChatItems();
                if (items.Count > 0 && items[^1] == "ShopKeeperDialog" && items.Contains("ShoKeeperShow") && !_farewellShot)
                {
                    _farewellShot = true;
                    s.Moment("row10-farewell");
                }
                return false;
            }
            closedAfter = Time.ElapsedSeconds - opened;
            return true;
        }, 10), "the chat never closed after the order");
        Check(sawReaction, "no " + CustomersDemands.NormalParticle + " reaction to two stars");
        Check(closedAfter is > 3.5 and < 6, $"the chat closed {closedAfter:0.0} s after it opened");
        // The end of the chat: the shopkeeper shows the finished doll, the guest reacts, the shopkeeper says goodbye.
        Check(items.Count >= 3 && items[^3] == "ShoKeeperShow" && items[^2] == "NpcDialog" && items[^1] == "ShopKeeperDialog",
            "the chat ended with " + string.Join(", ", items));
        Check(StoredSettings.GetInt("DataTemporary_CurrentLevel", 0) == 2, "DataTemporary_CurrentLevel is " + StoredSettings.GetInt("DataTemporary_CurrentLevel", 0));
        Check(StoredSettings.GetInt("DataTemporary_LevelIndex", 0) == 2, "DataTemporary_LevelIndex is " + StoredSettings.GetInt("DataTemporary_LevelIndex", 0));
        Check(StoredSettings.GetInt("DataTemporary_LastLevel", 0) == 1, "DataTemporary_LastLevel is " + StoredSettings.GetInt("DataTemporary_LastLevel", 0));
        Check(!DataTemporary.instance.isLevelFinish, "the order is still marked under way");
        Check(s.RunUntil(() => !ControlManager.isLocked, 5), "the list stayed locked after the chat");
    }

    /// <summary>The guest button on an order whose doll is still locked: Skip plays the guest's two lines and moves on without colouring.</summary>
    private bool _farewellShot;

    private void Row11_ASkippedLockedOrder()
    {
        var progress = DataTemporary.instance;
        var wanted = progress.GetLevelTargetDollKey(progress.currentLevel);
        Check(!DataGetFree.instance.IsUnlocked(wanted), $"the order of level {progress.currentLevel} wants {wanted}, which is not locked");
        // The list goes on with its arrival once the chat has gone: the entry scroll and a tutorial step's pause.
        s.RunSeconds(P001Test.GuideDelaySeconds + 0.5f);
        Check(s.RunUntil(() => !ControlManager.isLocked, 5), "the list stayed locked after the order's chat");
        s.Tap(SceneObject.Find(LevelBtn.ObjectName)!.Transform);
        Check(s.RunUntil(() => ChatView() != null && ChatButtonShown("Skip") && !ControlManager.isLocked, 8), "the locked order's chat offers no Skip");
        Check(ChatButtonShown("UIButtonRewardVideo") && !ChatButtonShown("Makes"), "the locked order offers Make without its video");
        var guestLines = ChatItems().Count(i => i == "NpcDialog");
        s.Moment("row11-locked-order");
        TapButton(ChatChild("Skip"));
        Check(s.RunUntil(() => ChatView() == null || ChatItems().Count(i => i == "NpcDialog") >= guestLines + 2, 5), "the guest said nothing on the skip");
        Check(s.RunUntil(() => ChatView() == null, 8), "the chat never closed after the skip");
        Check(progress.levelIndex == 3 && progress.currentLevel == 3, $"after the skip the order is {progress.levelIndex} (level {progress.currentLevel})");
        Check(DataPage.instance.currentPage == PageNumber.P001 && SceneObject.FindObjectOfType<P002Coloring>() == null, "the skip opened the colouring page");
        Check(!progress.isLevelFinish, "the skipped order is marked under way");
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

    /// <summary>
    /// Drags the list with a finger until the object is on screen: up while it is below the screen or not yet made,
    /// down while it is above. Each drag stops still before the finger lifts, so the list does not fly on.
    /// </summary>
    private void ScrollUntilShown(Func<SceneObject?> target)
    {
        for (var drag = 0; drag < 60; drag++)
        {
            var shown = target() is { ActiveInHierarchy: true } t ? t : null;
            if (shown != null && OnScreen(shown.Transform)) return;
            var up = shown == null || ScreenCentre(shown.Transform).Y < 200;
            var from = new Vector2(270, up ? 330 : 630);
            s.Drag(from, from + new Vector2(0, up ? 300 : -300), steps: 10, still: 6);
            s.RunSeconds(0.2f);
        }
        throw new PlayCheckFailed("never scrolled into view");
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
        PlayDriver.Platform.Behaviour.VideoEnding = Tintaloo.Platform.VideoEnding.WatchToEnd;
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

    /// <summary>
    /// Three free dolls coloured and finished one after the other; the fourth starts with the guest-arrival popup and,
    /// the first time, a finger on the guest's order. Continue closes it and the page goes on with the fourth doll.
    /// </summary>
    private void Row15_TheGuestArrivesAfterThreeFreeDolls()
    {
        // The online gift's popup from before is closed first.
        Check(s.RunUntil(() =>
        {
            DeclineOffer("UIPopupObtainGift");
            return Shown("UIPopupObtainGift") == null && !ControlManager.isLocked;
        }, 10), "the gift popup never closed");
        ReopenList();
        var free = DataGetFree.instance;
        var cell = List.cells.First(c => c.itemKey != _firstDoll && free.GetGetFreeType(c.itemKey) == GetFreeType.Unlock && free.IsUnlocked(c.itemKey));
        ScrollUntilShown(() => cell.target);
        s.Tap(cell.target!.Transform);
        Check(s.RunUntilOn(PageNumber.P002), "the free doll " + cell.itemKey + " never opened");
        var page = SceneObject.FindObjectOfType<P002Coloring>()!;
        Check(DataTemporary.instance.gameMode == GameMode.Free, "the colouring page opened in " + DataTemporary.instance.gameMode);
        Check(Count(DataGuide.EventType.CustomerCome) == 0, "CustomerCome is " + Count(DataGuide.EventType.CustomerCome) + " before the guest came");
        var coloured = new List<string>();
        for (var doll = 1; doll <= 3; doll++)
        {
            Check(Shown("UIPopupCustomerComing") == null, $"the guest came before free doll {doll}");
            coloured.Add(page.dataDoll!.dollKey!);
            page = ColourAndFinish(page);
        }
        Check(coloured.Distinct().Count() == 3, "the three free dolls were " + string.Join(", ", coloured));
        Check(coloured.All(DataGetFree.instance.IsUsed), "not all three dolls are marked as coloured: " + string.Join(", ", coloured));

        Check(s.RunUntil(() => Shown("UIPopupCustomerComing") != null, 10), "no guest-arrival popup at the start of the fourth doll");
        Check(!page.startChainEnded, "the fourth doll's colouring began under the guest-arrival popup");
        Check(s.RunUntil(() => GuideHint.instance.isPopupGuiding && GuideHint.instance.isClickHintShowing, 5), "no finger on the guest's first arrival");
        var popup = Shown("UIPopupCustomerComing")!;
        var proceed = popup.Transform.GetChildByNameRecursively("UIButtonContinue")!;
        Check(s.RunUntil(() => Tappable(proceed) && !ControlManager.isLocked, 10), "the guest-arrival popup's continue never showed");
        s.Moment("row15-guest-arrives");
        TapButton(proceed);
        Check(Count(DataGuide.EventType.CustomerCome) == 1, "CustomerCome is " + Count(DataGuide.EventType.CustomerCome));
        Check(StoredSettings.GetInt("DataGuide_EventCount_CustomerCome", 0) == 1, "CustomerCome is not stored");
        Check(s.RunUntil(() => Shown("UIPopupCustomerComing") == null && page.startChainEnded, 10), "the page did not go on after the guest-arrival popup");
        Check(!GuideHint.instance.isPopupGuiding, "the finger stayed after the guest-arrival popup");
    }

    /// <summary>Does what the lesson on screen asks: a spotlight tapped, the doll coloured, turned or squeezed, a hint closed.</summary>
    private void FollowTheLesson(P002Coloring page)
    {
        if (Shown("UIPopupMultiTouchHint") is { } twoFinger && !ControlManager.isLocked)
        {
            if (twoFinger.Transform.GetChildByNameRecursively("Ok") is { } ok) s.Tap(ok);
            return;
        }
        if (GuideHint.instance.onProjectorClicked != null && SpotlightArea() is { } area)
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

    /// <summary>What the game shows while a row waits in vain: the page, its step, the popups up, the lock and the last errors.</summary>
    private string Situation(P002Coloring page)
    {
        var pages = SceneObject.FindObjectsOfType<P002Coloring>();
        var popups = new[] { "UIPopupItemShow", "UIPopupDollLock", "UIPopupFinish", "UIPopupCustomerComing", "UIPopupMultiTouchHint", "UIPopupObtainGift" }
            .Where(name => Shown(name) != null);
        var errors = s.Log.Failures.TakeLast(5);
        return $" (step {page.gameStep}, doll {page.dataDoll?.dollKey}, selected {DataTemporary.instance.selectedDollKey}, "
            + $"colouring pages {pages.Count}, page {DataPage.instance.currentPage}, locked {ControlManager.isLocked}, "
            + $"curtain {SceneObject.Find("LoadingCurtain") != null}, popups [{string.Join(", ", popups)}], errors [{string.Join(" | ", errors)}])";
    }

    /// <summary>The continue button of the popup, once its delay has passed and it takes taps.</summary>
    private static Transform? ContinueShown(string popup) =>
        Shown(popup)?.Transform.GetChildByNameRecursively("UIButtonContinue") is { } button && Tappable(button) && !ControlManager.isLocked ? button : null;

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

/// <summary>A check of the script that did not hold: what was expected and what the game showed.</summary>
internal sealed class PlayCheckFailed(string what) : Exception(what);
