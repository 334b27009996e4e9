using System.Globalization;
using Tintaloo.Engine;
using Tintaloo.Engine.Raylib;
using Tintaloo.Platform;
using Tintaloo.Runtime.Bridge;

namespace Tintaloo.WindowSamples;

/// <summary>
/// A page that only knows the Back key, for the window test of the quit confirmation: Escape asks the platform
/// side to confirm; once its dialog shows, a screenshot is saved and the yes button's place is printed
/// (window pixels from the top left); confirming quits.
/// </summary>
internal static class QuitDialogCheck
{
    private const double GiveUpSeconds = 180;

    public static int Run(RaylibHost host, string folder)
    {
        new SceneObject("Receiver").AddComponent<KPApplication>();
        Tintaloo.Desktop.DesktopBoot.ConnectPlatform();
        BackKeyPage.Build();
        var platform = DesktopPlatform.Current;
        var confirmed = false;
        ZVNative.Instance.OnUserConfirmQuit = () =>
        {
            confirmed = true;
            Console.WriteLine("quit confirmed");
        };
        PlatformOverlay? dialog = null;
        var shownFrames = 0;
        var frames = 0;
        platform.OverlayShown += o => { if (o.Kind == OverlayKind.QuitConfirmation) dialog = o; };

        host.Run(afterFrame: () =>
        {
            if (++frames == 10) Console.WriteLine("page ready");
            if (dialog is { IsShowing: true } && ++shownFrames == 5)
            {
                var texts = platform.Texts;
                Console.WriteLine($"quit dialog reads {dialog.Title} / {texts.Yes} / {texts.No}");
                host.SaveScreenshot(Path.Combine(folder, "quit-dialog.png"));
                if (platform.TryGetButtonCentre("Yes", out var yes))
                {
                    var x = (int)MathF.Round(yes.X);
                    var y = (int)MathF.Round(Graphics.ScreenHeight - yes.Y);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"quit dialog shown, yes at {x},{y}"));
                }
                else Console.WriteLine("quit dialog shown without a yes button");
            }
            if (Time.RealtimeSinceStartup > GiveUpSeconds)
            {
                Console.WriteLine("gave up waiting");
                Application.Quit();
            }
        });
        return confirmed ? 0 : 1;
    }

    /// <summary>Turns a released Back (Escape) or Menu key into the platform's quit confirmation.</summary>
    private sealed class BackKeyPage : Component
    {
        /// <summary>A page-sized canvas: a plain background and a line saying what the page is for.</summary>
        public static void Build()
        {
            var page = new SceneObject("BackKeyPage", new RectTransform());
            page.AddComponent<Canvas>();
            var scaler = page.AddComponent<CanvasScaler>();
            scaler.MatchWidthOrHeight = 0.5f;
            page.AddComponent<Image>().Color = new Color(0.85f, 0.95f, 0.9f);
            var label = new SceneObject("Hint", new RectTransform());
            label.Transform.SetParent(page.Transform, false);
            var rt = (RectTransform)label.Transform;
            rt.SizeDelta = new System.Numerics.Vector2(1000, 200);
            var text = label.AddComponent<Text>();
            text.Content = "Press Back to leave";
            text.FontSize = 64;
            text.Alignment = TextAnchor.MiddleCenter;
            text.Color = new Color(0.3f, 0.15f, 0.35f);
            page.AddComponent<BackKeyPage>();
        }

        protected override void Update()
        {
            if (Input.GetKeyUp(KeyCode.Escape) || Input.GetKeyUp(KeyCode.Menu))
                ZVNative.Instance.CallAction_Void(PlatformActions.QuitConfirmation, "");
        }
    }
}
