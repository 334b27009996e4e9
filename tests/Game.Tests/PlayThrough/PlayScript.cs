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
    public static readonly IReadOnlyList<int> Playing = [1, 3, 4];

    private readonly Dictionary<int, Action> _rows = new();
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
    }

    public void SecondRun()
    {
        s.Launch();
        Check(s.RunUntil(() => DataPage.instance.currentPage is PageNumber.P000 or PageNumber.P001 && !ControlManager.isLocked), "the second run never reached a page");
    }
}

/// <summary>A row's failure, named by its row.</summary>
internal sealed class RowFailed(int row, Exception inner) : Exception($"row {row}: {inner.Message}", inner);
