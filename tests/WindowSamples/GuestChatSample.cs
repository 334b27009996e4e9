/*
 * Photographs two guest chats in turn and returns 0 only if all three pictures were saved. A
 * coroutine first renders the doll pictures, then a callback run after each frame opens a chat,
 * waits for its load to finish and saves pictures at set times after that. The coroutine, the chat
 * opener and the frame callback share the locals of Run, and they hand the order's level and state
 * to the game through the DataTemporary singleton. The page canvas and the doll parent are
 * therefore built before the coroutine starts.
 */
using System.Numerics;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Engine.Raylib;
using Tintaloo.Framework;
using System.Collections;
using Tintaloo.Game.Guest;
using Tintaloo.Game.Piclist;
using Tintaloo.Platform;
using Tintaloo.Runtime.Base.Settings;
using DollController = Tintaloo.Game.Doll.Doll;

namespace Tintaloo.WindowSamples;

/// <summary>
/// The guest-order chat from its packaged templates over a page backdrop ("--guest-chat-sample FOLDER", with
/// "--language chinese|english"): "chat-script.png" while the guest of level 1 is still telling the order (the
/// wanted doll about to show), "chat-choices.png" once the order's buttons are up, then "chat-end.png" at the end of an order of level 2 coloured for three stars, as the
/// guest's happy reaction has just arrived. The dolls' pictures are rendered first, as the picture list does.
/// </summary>
internal static class GuestChatSample
{
    /// <summary>
    /// The three times count seconds from the moment a chat reports DidLoad, not from Present. The
    /// first two belong to the same chat, so its choices are taken 1.25 s after its script; the
    /// third counts from the load of the second chat.
    /// </summary>
    public const double ScriptShotAt = 2.55;
    public const double ChoicesShotAt = 3.8;
    public const double EndShotAt = 2.05;
    private const double GiveUpSeconds = 180;

    public static int Run(RaylibHost host, string folder)
    {
        Directory.CreateDirectory(folder);
        // Any language other than "chinese", including none given, runs in English.
        var chinese = LaunchScreenSample.Language == "chinese";
        DesktopPlatform.Current.Settings.ChannelLanguage = chinese ? "chinese" : "english";
        if (SettingReader.ScriptableObject is { } settings) settings.Language = chinese ? SystemLanguage.Chinese : SystemLanguage.English;
        BuildPage();
        DataGuide.instance.SetEventCount(DataGuide.EventType.GuideMakeDialog, 1);
        _ = new SceneObject(DollController.ParentName);
        RenderSettings.AmbientLight = new Color(0.55f, 0.52f, 0.56f);
        var light = new SceneObject("Light");
        light.Transform.Rotation = new Quaternion(0.301269f, -0.21163f, 0.068763f, 0.927212f);
        light.AddComponent<Light>().Intensity = 0.85f;
        var place = new SceneObject(P001Test.DialogModelPosName);
        place.Transform.LocalScale = new Vector3(2.4f);

        // The values do not run in numeric order: -1 waits for the pictures, 0 for the script
        // shot, 3 for the choices shot, 1 for the end shot, and 2 means finished.
        var phase = -1;
        var rendered = false;
        double loadedAt = double.NaN;
        CustomersDemands? chat = null;
        var failed = false;

        // Sets the order's state anew, because the picture coroutine leaves the singleton at level
        // 2 and finished.
        void Open(int level, bool coloured)
        {
            var temporary = DataTemporary.instance;
            temporary.currentLevel = level;
            temporary.levelIndex = level;
            temporary.isLevelFinish = coloured;
            temporary.ResetItemOperationsData();
            if (coloured)
            {
                temporary.AddItemOperation(new DataTemporary.ItemOperation("Solid:001", 0.2f, 0.3f));
                temporary.AddItemOperation(new DataTemporary.ItemOperation("Glitter:001", 0.4f, 0.5f));
                temporary.AddItemOperation(new DataTemporary.ItemOperation("Glitter:002", 0.6f, 0.9f));
            }
            // NaN marks a chat that has not loaded. Without this reset the second chat would
            // inherit at least 3.8 s from the first, pass the 2.05 s test at once and be
            // photographed too early.
            loadedAt = double.NaN;
            chat = CustomersDemands.Create();
            // Hooked up before Present so that the opening operation is not missed. The handler
            // removes itself on its first call, so later operations such as the dismissal are not
            // timed.
            chat.onOperationChanged = op =>
            {
                chat.onOperationChanged = null;
                op.onOperationStateChanged += state =>
                {
                    if (state == OperationState.DidLoad) loadedAt = Time.ElapsedSeconds;
                };
            };
            chat.Present(Transtion.UIPopupScaleIn);
        }

        // The pictures first: level 1's wanted doll and background, then a doll coloured for the order of level 2.
        var temporary = DataTemporary.instance;
        temporary.currentLevel = 1;
        temporary.isLevelFinish = false;
        IEnumerator Pictures()
        {
            yield return P001Test.LevelSnapshot();
            // LevelSnapshot takes no arguments, so the level and the finished doll must be in
            // place before the second call.
            temporary.currentLevel = 2;
            temporary.isLevelFinish = true;
            var finished = new DataDoll { dollKey = temporary.GetLevelTargetDollKey(2) };
            var suit = temporary.GetLevelTargetSuitKey(2);
            if (!string.IsNullOrEmpty(suit)) finished.SuitColoring(suit);
            // Applied after the suit, so that the suit's colours do not replace this material.
            finished.SetMaterial(0, "Glitter:003");
            temporary.finishedDataDoll = finished;
            yield return P001Test.LevelSnapshot();
            rendered = true;
        }
        ControllerManager.StartControllerCoroutine(Pictures());

        host.Run(afterFrame: () =>
        {
            // Checked before the phases, so a stall in rendering or loading also ends the run,
            // with exit code 1.
            if (Time.RealtimeSinceStartup > GiveUpSeconds)
            {
                Console.WriteLine("gave up waiting for the chat");
                failed = true;
                Application.Quit();
                return;
            }
            if (phase == -1)
            {
                if (!rendered) return;
                phase = 0;
                Open(1, false);
            }
            if (double.IsNaN(loadedAt)) return;
            var since = Time.ElapsedSeconds - loadedAt;
            if (phase == 0 && since >= ScriptShotAt)
            {
                // A failed save is remembered but does not stop the run, so the later pictures are
                // still attempted.
                failed |= !host.SaveScreenshot(Path.Combine(folder, "chat-script.png"));
                phase = 3;
            }
            else if (phase == 3 && since >= ChoicesShotAt)
            {
                failed |= !host.SaveScreenshot(Path.Combine(folder, "chat-choices.png"));
                // The first chat is dismissed before Open points the shared variable at the second
                // one.
                chat!.Dismiss(null, true);
                phase = 1;
                Open(2, true);
            }
            else if (phase == 1 && since >= EndShotAt)
            {
                failed |= !host.SaveScreenshot(Path.Combine(folder, "chat-end.png"));
                phase = 2;
                Application.Quit();
            }
        });
        // The phase test also catches a window closed before the last picture.
        return failed || phase != 2 ? 1 : 0;
    }

    // The picture list's sky under the chat, the way the page shows behind a popup.
    private static void BuildPage()
    {
        var root = new SceneObject(CustomersDemands.ParentName, new RectTransform());
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>().MatchWidthOrHeight = 1f;
        root.AddComponent<GraphicRaycaster>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var page = new SceneObject("Page", new RectTransform());
        var rt = (RectTransform)page.Transform;
        rt.SetParent(root.Transform, false);
        // Anchors at opposite corners with a zero size delta make the sky fill the canvas at any
        // window size.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        page.AddComponent<Image>().Sprite = Resources.Load<Sprite>("UI/Launch/sky");
    }
}
