using System.Collections;
using System.Numerics;

using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;

namespace Tintaloo.Game.Tests.Framework;

/// <summary>
/// A small page as a page scene holds one: after a few frames of start-up it says it is ready and entered, as the
/// page base does. <see cref="NeverReady"/> makes one whose start never finishes.
/// </summary>
internal sealed class TestPage : Component
{
    public PageNumber Page;
    public int StartFrames = 3;
    public bool NeverReady;
    public Action<TestPage>? Started;

    protected override void Start()
    {
        Started?.Invoke(this);
        StartTask(Run());
    }

    private IEnumerator Run()
    {
        for (var i = 0; i < StartFrames; i++) yield return null;
        if (NeverReady) yield break;
        DataPage.instance.SetPageReady(Page, true);
        DataPage.instance.EnterPage(Page);
    }
}

/// <summary>
/// Two small page scenes registered under the names of the welcome page and the picture list: each a canvas with a
/// button over the whole screen that asks for the other page, refusing while input is locked as the game's buttons do.
/// </summary>
internal sealed class PageScenes
{
    public readonly List<TestPage> Started = new();
    public readonly Dictionary<PageNumber, int> Clicks = new();
    public bool NeverReady;

    public PageScenes(GameHost host)
    {
        Register(host, PageNumber.P000, PageNumber.P001);
        Register(host, PageNumber.P001, PageNumber.P000);
    }

    private void Register(GameHost host, PageNumber page, PageNumber next)
    {
        host.Scenes.RegisterBuilder(PageNumberSceneNameDict.GetSceneName(page), _ =>
        {
            var root = new SceneObject("Page");
            var testPage = root.AddComponent<TestPage>();
            testPage.Page = page;
            testPage.NeverReady = NeverReady;
            testPage.Started = Started.Add;

            var canvas = new SceneObject("GameUI", new RectTransform());
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<GraphicRaycaster>();
            var button = new SceneObject("Next", new RectTransform());
            button.Transform.SetParent(canvas.Transform, false);
            var rect = (RectTransform)button.Transform;
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
            button.AddComponent<Image>();
            button.AddComponent<Button>().OnClick.AddListener(() =>
            {
                if (ControlManager.isLocked) return;
                Clicks[page] = Clicks.GetValueOrDefault(page) + 1;
                Function.GotoPage(next);
            });
            new SceneObject("EventSystem").AddComponent<EventSystem>();
        });
    }
}
