using System.Collections;
using System.Globalization;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Runtime.DynamicImage;
using BundleScenes = Tintaloo.Runtime.AssetBundles.SceneManager;

namespace Tintaloo.Framework;

/// <summary>The page switch: from one page scene to another behind the loading curtain.</summary>
public static partial class Function
{
    /// <summary>How many tutorial colourings make the picture list the first page instead of the welcome page.</summary>
    public const int GuideColoringForPicList = 4;

    /// <summary>
    /// How long the switch waits for the new page to say it is ready before it lifts the curtain anyway (seconds of
    /// real time). A page whose start never finishes would otherwise keep the screen covered and input locked.
    /// </summary>
    public const float PageReadyTimeoutSeconds = 20f;

    /// <summary>Starts the switch to the page on the persistent controller host and returns at once.</summary>
    public static void GotoPage(PageNumber page) => ControllerManager.StartControllerCoroutine(DoGotoPage(page));

    /// <summary>The picture list once the colouring tutorial has been played more than four times, else the welcome page.</summary>
    public static void GotoFirstPage() =>
        GotoPage(DataGuide.instance.GetEventCount(DataGuide.EventType.GuideColoring) > GuideColoringForPicList ? PageNumber.P001 : PageNumber.P000);

    /// <summary>
    /// The switch: input locked and every tween stopped, the curtain faded in, every controller dismissed, the scene
    /// replaced, then, once the new page is ready, the curtain faded out and input unlocked. Switching to the page
    /// shown reloads it.
    /// </summary>
    public static IEnumerator DoGotoPage(PageNumber page)
    {
        // A page without a scene is a caller's fault; it fails here, before input is locked or the curtain is up.
        var sceneName = PageNumberSceneNameDict.GetSceneName(page);
        var pages = DataPage.instance;
        pages.WillGotoPage(page);
        pages.SetPageReady(page, false);

        var control = ControlObject.Create();
        control.isLocked = true;
        try
        {
            // Stopped without completing; a tween that held an input lock lets it go as it is killed.
            Tween.KillAll(false);

            var curtain = new LoadingCurtain();
            yield return curtain.Present(Transtion.UIFadeIn);

            var dismissals = new OperationsYieldInstruction();
            foreach (var controller in ControllerManager.controllers)
            {
                var op = controller.Dismiss(null, true);
                // Nobody reacts to these dismissals: they are the switch's, not the page's.
                op.onOperationStateChanged = null;
                op.onComplete = null;
                dismissals.Add(op);
            }
            yield return dismissals;

            yield return Loading.LoadScene(sceneName, WaitFunc, LoadFunc);

            var deadline = Time.RealtimeSinceStartup + PageReadyTimeoutSeconds;
            while (!pages.GetPageReady(page))
            {
                if (Time.RealtimeSinceStartup >= deadline)
                {
                    Log.Error($"Function.GotoPage: page {page} did not get ready within {PageReadyTimeoutSeconds.ToString(CultureInfo.InvariantCulture)} s; lifting the curtain and unlocking input");
                    break;
                }
                yield return null;
            }

            yield return curtain.Dismiss(Transtion.UIFadeOut, false);
        }
        finally
        {
            // Also when the task is stopped half-way: input must never stay locked for the rest of the run.
            control.isLocked = false;
        }
    }

    /// <summary>The switch's release step: unreferenced textures, then the engine's unreferenced assets, then garbage.</summary>
    public static IEnumerator WaitFunc(string sceneName)
    {
        if (DynamicAssetManager.Live is { } textures) yield return textures.UnloadAllUnreferencedTextures();
        yield return Resources.UnloadUnusedAssets();
        GC.Collect();
    }

    /// <summary>The switch's load step: the scene through the bundle library, its bundles first when the game loads from bundles.</summary>
    public static IEnumerator LoadFunc(string sceneName) => BundleScenes.LoadSceneAsync(sceneName, LoadSceneMode.Single);
}
