using System.Numerics;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Engine.Raylib;
using Tintaloo.Framework;
using Tintaloo.Game.Level;
using Tintaloo.Game.Sidebar;

namespace Tintaloo.WindowSamples;

/// <summary>
/// The colouring page's bars and its guest card from their packaged templates ("--sidebars-sample FOLDER"), over a
/// sky backdrop, one screenshot each: "material-bar.png" (the material types and the first type's materials, one
/// chosen), "show-bar.png" (the backgrounds, one animated), "show-bar-sound.png" (the sounds with their names) and
/// "level-card.png" (a VIP guest's card zoomed in over its mask, two stars lit). "--language" picks the player's language.
/// </summary>
internal static class SidebarsSample
{
    private const double GiveUpSeconds = 180;
    /// <summary>Frames a shown state must hold before its shot, so the drawn frame is the settled one.</summary>
    private const int QuietFrames = 5;

    public static int Run(RaylibHost host, string folder)
    {
        Directory.CreateDirectory(folder);
        Tintaloo.App.StaticLoader.InitStaticLoader();
        // "--language chinese|english" as for the launch screen: the sound names follow the player's language.
        if (LaunchScreenSample.Language != null) Tintaloo.Platform.DesktopPlatform.Current.Settings.ChannelLanguage = LaunchScreenSample.Language;
        Tintaloo.Runtime.I18n.I18N.SyncSettingLanguage();
        var gameUi = Root("GameUI", 0);
        var backdrop = SampleUi.Child("Backdrop", gameUi.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).AddComponent<Image>();
        backdrop.Sprite = Resources.Load<Sprite>("UI/Launch/sky");
        Root(UIViewLevelGrade.ParentName, 50);

        var doll = new DataDoll { dollKey = "Princess:001" };
        doll.SetMaterialBrush("Solid", "003");
        var saved = new List<string>();
        var step = 0;
        var frames = 0;
        IController? shown = null;
        Func<bool> ready = () => false;

        void Shoot(string name)
        {
            if (host.SaveScreenshot(Path.Combine(folder, name))) saved.Add(name);
            else Console.WriteLine("no screenshot for " + name);
        }

        host.Run(afterFrame: () =>
        {
            if (Time.RealtimeSinceStartup > GiveUpSeconds)
            {
                Console.WriteLine($"gave up after {saved.Count} screenshots; blank icons: {string.Join(", ", BlankIcons(shown?.target))}");
                Application.Quit();
                return;
            }
            frames++;
            switch (step)
            {
                case 0:
                    var materials = UISidebarMaterialMain.Create();
                    materials.dataDoll = doll;
                    materials.Present(null);
                    shown = materials;
                    ready = () => materials.uiSidebarMatrialSecondary?.operation?.operationState == OperationState.DidAppear;
                    Next();
                    break;
                case 1:
                    if (Settled()) { Shoot("material-bar.png"); shown!.Dismiss(null, true); Next(); }
                    break;
                case 2:
                    var shows = UISidebarShowMain.Create();
                    shows.dataDoll = doll;
                    shows.Present(null);
                    shown = shows;
                    ready = () => shows.uiSidebarShowSecondary?.operation?.operationState == OperationState.DidAppear;
                    Next();
                    break;
                case 3:
                    if (!Settled()) break;
                    Shoot("show-bar.png");
                    var bar = (UISidebarShowMain)shown!;
                    var sound = bar.items.Last();
                    sound.target!.GetEvent(InteractionType.OnClick).Invoke(new List<object?>());
                    ready = () => bar.uiSidebarShowSecondary?.showType == "Sound" && bar.uiSidebarShowSecondary.operation?.operationState == OperationState.DidAppear;
                    Next();
                    break;
                case 4:
                    if (Settled()) { Shoot("show-bar-sound.png"); shown!.Dismiss(null, true); Next(); }
                    break;
                case 5:
                    DataTemporary.instance.currentLevel = 3;
                    DataTemporary.instance.ResetItemOperationsData();
                    var card = UIViewLevelGrade.Create();
                    var presenting = card.Present(null);
                    presenting.onComplete = () =>
                    {
                        card.SetStars(2);
                        card.ZoomIn(null);
                    };
                    shown = card;
                    ready = () => card.isZoomIn && !Tween.IsTweening(UIViewLevelGrade.ZoomTweenId);
                    Next();
                    break;
                case 6:
                    if (Settled()) { Shoot("level-card.png"); Application.Quit(); }
                    break;
            }
        });
        File.WriteAllLines(Path.Combine(folder, "shots.txt"), saved);
        return saved.Count == 4 ? 0 : 1;

        void Next()
        {
            step++;
            frames = 0;
        }

        // Past the list's appearance and its first preview slide, with every icon on show.
        bool Settled()
        {
            if (!ready() || !AtRestWithIcons(shown?.target)) { frames = 0; return false; }
            return frames >= QuietFrames;
        }
    }

    /// <summary>
    /// No list under the view is sliding, and every image the view binds at run time that is on show has its sprite
    /// on a live texture (a blank one would be drawn white).
    /// </summary>
    private static bool AtRestWithIcons(SceneObject? view)
    {
        if (!view.Exists()) return false;
        foreach (var scroll in view!.GetComponentsInChildren<ScrollRect>())
            if (scroll.Content != null && Tween.IsTweening(scroll.Content)) return false;
        return !BlankIcons(view).Any();
    }

    /// <summary>The images on show under the view that are bound at run time and have no sprite on a live texture, by their cell.</summary>
    private static IEnumerable<string> BlankIcons(SceneObject? view)
    {
        if (!view.Exists()) yield break;
        foreach (var icon in view!.GetComponentsInChildren<Tintaloo.Runtime.DynamicImage.DynamicAsset>())
        {
            var image = icon.GetComponent<Image>();
            if (image is { IsActiveAndEnabled: true } && image.Sprite?.Texture.Exists() != true)
                yield return (icon.GetComponentInParent<ScrollListItem>()?.SceneObject.Name ?? "") + "/" + icon.SceneObject.Name;
        }
    }

    private static SceneObject Root(string name, int order)
    {
        var root = new SceneObject(name, new RectTransform());
        root.AddComponent<Canvas>().SortingOrder = order;
        root.AddComponent<CanvasScaler>();
        root.AddComponent<GraphicRaycaster>();
        return root;
    }
}
