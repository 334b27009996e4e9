using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Coloring;
using Tintaloo.Platform;
using Tintaloo.Runtime.AssetBundles;
using Tintaloo.Runtime.Base.Settings;
using Tintaloo.Tests;

namespace Tintaloo.Game.Tests.Game.Coloring;

/// <summary>
/// The colouring page over the packaged content, headless on a stepped clock: opened in a mode on a doll, its
/// analytics events kept in order, and the sounds it asked for counted from the log.
/// </summary>
internal sealed class ColoringPageFixture : IDisposable
{
    public const string SceneName = "P002Coloring";

    public readonly HeadlessHost Host = new(HeadlessHost.TempOptions(Path.Combine(AppContext.BaseDirectory, "packaged")));
    public readonly LogCapture Log = new();
    public readonly List<(string Name, object[] Values)> Events = new();
    private readonly bool _logWasEnabled = Engine.Log.Enabled;

    public ColoringPageFixture(string channel = "OPPO")
    {
        ResourcesManifest.Instance = new ResourcesManifest();
        ((HeadlessGraphicsDevice)Graphics.Device).SetScreenSize(540, 960);
        SettingReader.ScriptableObject!.IsLogEnabled = true;
        DesktopPlatform.Current.Settings.Channel = channel;
        // The page's first start would play the colouring tutorial below this count, the guest popup its own.
        DataGuide.instance.SetEventCount(DataGuide.EventType.GuideColoring, 10);
        DataGuide.instance.SetEventCount(DataGuide.EventType.GuideKnead, 10);
        DataGuide.instance.SetEventCount(DataGuide.EventType.CustomerCome, 1);
    }

    public P002Coloring Page => SceneObject.FindObjectOfType<P002Coloring>()!;

    /// <summary>Opens the page in the mode on the doll (and level) and runs until its start chain has let go of input.</summary>
    public P002Coloring Open(GameMode mode, string? dollKey, int level = 1)
    {
        var progress = DataTemporary.instance;
        progress.gameMode = mode;
        progress.selectedDollKey = dollKey;
        progress.currentLevel = level;
        Host.Scenes.LoadScene(SceneName);
        Page.tracker = (name, values) => Events.Add((name, values));
        Assert.True(RunUntilStarted(null), "the colouring page never finished starting");
        return Page;
    }

    /// <summary>The popups the page waits for at its start or finish; each closes by its continue button.</summary>
    public static readonly string[] WaitedPopups = ["UIPopupCustomerComing", "UIPopupDollLock", "UIPopupItemShow"];

    /// <summary>Every waited popup that showed, in order.</summary>
    public readonly List<string> PopupsShown = new();

    private static string? PopupShown() => WaitedPopups.FirstOrDefault(name => SceneObject.Find(name) != null);

    /// <summary>
    /// Until a page other than <paramref name="previous"/> has run its whole start chain with input free, closing
    /// each waited popup on the way with its continue button (a locked doll declined reloads the page once more).
    /// </summary>
    public bool RunUntilStarted(P002Coloring? previous)
    {
        for (var popups = 0; popups < 8; popups++)
        {
            var ended = Host.RunUntil(() => PopupShown() != null || StartedPage(previous), 1000, WaitFrameSeconds);
            if (PopupShown() is not { } popup) return ended;
            PopupsShown.Add(popup);
            Continue(popup);
        }
        return false;
    }

    private static bool StartedPage(P002Coloring? previous) =>
        SceneObject.FindObjectOfType<P002Coloring>() is { } page && !ReferenceEquals(page, previous) && page.startChainEnded
        && DataPage.instance.currentPage == PageNumber.P002 && !ControlManager.isLocked && SceneObject.Find("LoadingCurtain") == null;

    /// <summary>Taps the continue button of the popup once it shows, and waits until it has gone.</summary>
    public void Continue(string popup)
    {
        Assert.True(Host.RunUntil(() => SceneObject.Find(popup) != null, 200, WaitFrameSeconds), "no " + popup);
        Host.RunFrames(80, WaitFrameSeconds);
        var button = SceneObject.Find(popup)!.Transform.GetChildByNameRecursively("UIButtonContinue");
        Assert.NotNull(button);
        button!.GetEvent("OnClick").Invoke(new List<object?>());
        Assert.True(Host.RunUntil(() => SceneObject.Find(popup) == null, 200, WaitFrameSeconds), popup + " never closed");
    }

    /// <summary>
    /// Frames of the waits that no test times: long enough to keep a run of several dolls short, short enough for
    /// every tween and wait of the page to pass through its steps.
    /// </summary>
    public const float WaitFrameSeconds = 0.05f;

    /// <summary>Until the page is on, its curtain gone and input free.</summary>
    public bool RunUntilReady(int frames = 1000) =>
        Host.RunUntil(() => SceneObject.FindObjectOfType<P002Coloring>() is { } page && page.dataDoll != null
            && DataPage.instance.currentPage == PageNumber.P002 && DataPage.instance.GetPageReady(PageNumber.P002)
            && !ControlManager.isLocked && SceneObject.Find("LoadingCurtain") == null, frames, WaitFrameSeconds);

    /// <summary>Waits for the yes-or-no question of the key and answers it.</summary>
    public void Answer(string key, bool yes)
    {
        Assert.True(Host.RunUntil(() => QuestionShown(key), 120), "no question '" + key + "'");
        Host.RunFrames(30);
        var view = SceneObject.Find("UIPopupYesOrNo")!.Transform;
        view.GetChildByNameRecursively(yes ? "Yes" : "No")!.GetEvent("OnClick").Invoke(new List<object?>());
        Assert.True(Host.RunUntil(() => SceneObject.Find("UIPopupYesOrNo") == null, 120), "the question never closed");
        Host.RunFrames(5);
    }

    public static bool QuestionShown(string key) =>
        SceneObject.Find("UIPopupYesOrNo")?.Transform.GetChildByNameRecursively("Icon")?.Children
            .Any(c => c.SceneObject.Name == key && c.SceneObject.ActiveSelf) == true;

    public IEnumerable<object[]> EventsNamed(string name) => Events.Where(e => e.Name == name).Select(e => e.Values);

    /// <summary>How many times the page asked for the sound of the key.</summary>
    public int SoundsAskedFor(string key) =>
        Log.Messages.Count(m => m.Text.Contains("Want to play [Key: " + key + " ", StringComparison.Ordinal));

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
        Engine.Log.Enabled = _logWasEnabled;
        ResourcesManifest.Instance = new ResourcesManifest();
    }
}
