using System.Collections;
using System.Globalization;
using System.Numerics;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using DollController = Tintaloo.Game.Doll.Doll;

namespace Tintaloo.Game.Piclist;

/// <summary>
/// What the picture list shares beyond its own page: the guest chat's pictures of dolls that are not on screen
/// (the current guest's wanted doll in the level's background, that background alone, and the doll last finished
/// for a guest), rendered once into textures that outlive the page, and two flags that hold the list's idle
/// behaviour while a popup or a rewarded video is on screen. All of it is run state: a new run starts with none.
/// </summary>
public partial class P001Test
{
    public const int SnapshotWidth = 430;
    public const int SnapshotHeight = 493;
    /// <summary>The scene object whose x, y and scale the doll takes for the pictures.</summary>
    public const string DialogModelPosName = "DialogModelPos";
    public const string SnapshotLayer = "Special1";
    /// <summary>How many frames the pictures wait at most for the level background to be put on the doll's camera.</summary>
    public const int BackgroundWaitFrames = 30;

    private sealed class SharedState
    {
        public readonly Snapshot DialogModel = new();
        public readonly Snapshot PaintModel = new();
        public readonly Snapshot Sky = new();
        public bool IsOtherPopupUIShowing;
        public bool IsRewardedAdsShowing;
    }

    /// <summary>
    /// One shared picture. A newer render replaces it; the one it replaced may still be on screen in a closing chat,
    /// so it is kept until the render after, then destroyed.
    /// </summary>
    private sealed class Snapshot
    {
        public Texture2D? Current;
        private Texture2D? _replaced;

        public void Set(Texture2D? texture)
        {
            if (texture == null || ReferenceEquals(texture, Current)) return;
            if (_replaced.Exists()) EngineObject.Destroy(_replaced);
            _replaced = Current;
            Current = texture;
        }
    }

    private static SharedState Shared => RunState.Get<SharedState>();

    /// <summary>The current level's wanted doll in its target colouring and the level's background.</summary>
    public static Texture2D? showDialogModel => Shared.DialogModel.Current;

    /// <summary>The doll the player finished for the last guest order.</summary>
    public static Texture2D? showPaintModel => Shared.PaintModel.Current;

    /// <summary>The current level's background alone.</summary>
    public static Texture2D? showSky => Shared.Sky.Current;

    /// <summary>A popup that holds the list's idle behaviour is shown (the guest chat, online rewards, pieces, settings).</summary>
    public static bool isOtherPopupUIShowing
    {
        get => Shared.IsOtherPopupUIShowing;
        set => Shared.IsOtherPopupUIShowing = value;
    }

    /// <summary>A rewarded video is playing, between the bridge's start and close events.</summary>
    public static bool isRewardedAdsShowing
    {
        get => Shared.IsRewardedAdsShowing;
        set => Shared.IsRewardedAdsShowing = value;
    }

    /// <summary>Renders the level pictures again with input locked (the page does so each time the level moves on).</summary>
    public static void RenderLevelSnapshotsWithLock() => Function.WaitActionWithLock(LevelSnapshot(), null);

    /// <summary>
    /// Renders the level pictures. Right after a finished guest order only the finished doll is pictured (the two
    /// others keep showing the previous target until the next render without one); otherwise the current level's
    /// wanted doll in its target colouring, with the level's background, and then that background alone.
    /// </summary>
    public static IEnumerator LevelSnapshot()
    {
        var progress = DataTemporary.instance;
        var levelKey = string.Format(CultureInfo.InvariantCulture, "Level{0:D3}", progress.currentLevel);
        var row = LevelByte.Instance?.Tem(levelKey);
        var finished = progress.isLevelFinish;

        DataDoll? data;
        if (finished)
        {
            data = progress.finishedDataDoll;
            if (data == null) Log.Warning("P001Test_LevelSnapshot: a guest order has finished but its doll is not known; nothing is pictured");
        }
        else if (row == null || string.IsNullOrEmpty(row.Task))
        {
            Log.Warning("P001Test_LevelSnapshot: no wanted doll for " + levelKey + "; nothing is pictured");
            data = null;
        }
        else
        {
            data = new DataDoll { dollKey = row.Task };
            if (!string.IsNullOrEmpty(row.TargetDoll)) data.SuitColoring(row.TargetDoll);
        }
        if (data == null) yield break;

        var doll = DollController.Create();
        doll.dataDoll = data;
        // The view may be made within Present itself, so the hook goes on the operation as soon as it exists.
        doll.onOperationChanged = op =>
        {
            doll.onOperationChanged = null;
            op.onOperationStateChanged += state =>
            {
                if (state == OperationState.Initialize) doll.dollView?.SetLayer(SnapshotLayer);
            };
        };
        yield return doll.Present();

        var view = doll.dollView;
        var camera = view?.camera;
        if (view == null || camera == null || view.isLoadFailed)
        {
            Log.Error("P001Test_LevelSnapshot: the doll '" + data.dollKey + "' cannot be pictured");
            yield return doll.Dismiss(null, false);
            yield break;
        }

        camera.ClearFlags = CameraClearFlags.Skybox;
        var model = view.modelTrans;
        var place = TransformUtility.Find(DialogModelPosName);
        if (model != null && place != null)
        {
            model.Position = new Vector3(place.Position.X, place.Position.Y, model.Position.Z);
            view.SaveTransform();
            model.LocalScale = place.LocalScale;
        }
        else if (place == null)
        {
            Log.Warning("P001Test_LevelSnapshot: no " + DialogModelPosName + " in the scene; the doll keeps its own place");
        }
        camera.SceneObject.GetComponent<CameraSnapshot>()?.SetRenderTextureSize(SnapshotWidth, SnapshotHeight);

        var shared = Shared;
        if (!finished)
        {
            var background = row?.BackgroundID;
            if (!string.IsNullOrEmpty(background))
            {
                var sky = camera.Skybox;
                var colon = background.IndexOf(':');
                var type = colon < 0 ? background : background[..colon];
                var number = colon < 0 ? "" : background[(colon + 1)..];
                data.SetShow(type, number);
                // The background's material may arrive a frame or two later from its bundle.
                for (var i = 0; i < BackgroundWaitFrames && ReferenceEquals(camera.Skybox, sky); i++) yield return null;
            }
            shared.DialogModel.Set(view.Snapshot());
            view.model?.SceneObject.SetActive(false);
            shared.Sky.Set(view.Snapshot());
        }
        else
        {
            shared.PaintModel.Set(view.Snapshot());
        }

        yield return doll.Dismiss(null, false);
    }
}
