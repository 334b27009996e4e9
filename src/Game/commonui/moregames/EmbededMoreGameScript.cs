/*
 * Swaps a template's plain picture for a WebImage, then keeps that image filled with random picks
 * from PromoteManager. Start runs StartStep, which puts the image in place, shows the first icon,
 * reports the showing and hooks the pointer events; Update then re-arms taps and changes the icon
 * by frame count. SetGameIcon also refreshes the corner mark, which SetCornerMark makes on first
 * use. A pointer release must pass the drag and lock checks in OnPointerUp before
 * OnMoreGameClicked can open the dialog.
 */
using System.Collections;
using System.Numerics;
using ContainerCoreMain;
using Tintaloo.CommonUI.MoreGames.UI;
using Tintaloo.CommonUI.Panels;
using Tintaloo.Engine;
using Tintaloo.Runtime.Bridge;
using Tintaloo.Runtime.I18n;
using Tintaloo.Services.Promote;
using ZORVA.MODULE;

namespace Tintaloo.CommonUI.MoreGames;

/// <summary>
/// A small icon button showing a promoted game, picked at random and changed every 600 frames, with an optional "ad"
/// corner mark. A tap (behind the parental gate when the settings ask for it) opens the platform's more-games
/// dialog; the button reports when it is shown and when it is clicked.
/// </summary>
public class EmbededMoreGameScript : Component
{
    public const int ReArmFrames = 60;
    public const int IconChangeFrames = 600;
    public const string AdMark = "ad";
    public const float AdMarkRound = 15f;
    public const string ClickSound = "button";

    /// <summary>
    /// Set it to keep this button out of GetAllVisibleScripts; nothing else in the class reads it.
    /// </summary>
    public bool isEmbedded;
    public MoreGameType MoreGameType = MoreGameType.moregame_butt_game_own;
    public bool IsShowAdCornerMark;
    public float CornerSizeScale = 0.3f;

    private WebImage? _rawImage;
    /// <summary>
    /// Raised when a drag starts and cleared by the next release, so that the release ending a drag
    /// is not taken for a tap.
    /// </summary>
    private bool isDragged;
    private AudioSource? mAudioSource;
    private RawImage? mMarker;
    private bool isClickable = true;
    private string mCurrentUrl = "";

    public bool clickable => isClickable;
    public RawImage? cornerMark => mMarker;

    /// <summary>The icon image, with the promotion client's cache as the home of what it downloads.</summary>
    public WebImage? mRawImage
    {
        get
        {
            if (_rawImage == null) _rawImage = GetComponent<WebImage>();
            // Tried again at each read until a manager exists, so an image made before the
            // promotion client still gets its cache action; one already set is left alone.
            if (_rawImage != null && _rawImage.cacheImageAction == null && PromoteManager.Instance is { } manager)
                _rawImage.cacheImageAction = manager.OnTextureFetched;
            return _rawImage;
        }
    }

    public AudioSource audioSource => mAudioSource ??= GetOrAddComponent<AudioSource>();

    protected override void Start() => StartTask(StartStep());

    private IEnumerator StartStep()
    {
        if (GetComponent<WebImage>() == null)
        {
            // A template with a plain picture: the web image takes its place.
            var plain = GetComponent<RawImage>();
            // The tint is read before the picture is destroyed, and the frame's wait lets the old
            // component go before the WebImage is added to the same object.
            var tint = plain?.Color ?? Color.White;
            if (plain != null) Destroy(plain);
            yield return null;
            _rawImage = SceneObject.AddComponent<WebImage>();
            _rawImage.Color = tint;
            if (_rawImage == null) yield return null;
        }
        SetGameIcon();
        ZVNative.Instance.ReportMoreGameShow(MoreGameType.ToString());
        var listener = EventTriggerListener.Get(SceneObject);
        listener.OnUp -= OnPointerUp;
        listener.OnUp += OnPointerUp;
        listener.OnBeginDragging -= OnBeginDrag;
        listener.OnBeginDragging += OnBeginDrag;
        if (IsShowAdCornerMark) SetCornerMark(AdMark, AdMarkRound);
    }

    protected override void Update()
    {
        var frame = Time.FrameCount;
        // The lock lasts until the next multiple of 60 frames, not a full 60 from the tap: a tap
        // on frame 130 is re-armed on 180, one on 179 a frame later.
        if (frame % ReArmFrames == 0) isClickable = true;
        if (frame % IconChangeFrames == 0 && mRawImage != null && PromoteManager.Instance != null) SetGameIcon();
    }

    public void SetGameIcon()
    {
        if (PromoteManager.Instance is not { } manager) return;
        var model = manager.GetRandomIcon(true);
        if (mRawImage is { } image)
        {
            if (model.icon != null) image.Texture = model.icon;
            else image.url = model.iconUrl;
            image.Radius = model.roundAngle;
        }
        if (IsShowAdCornerMark && model.markType == AdMark) SetCornerMark(AdMark, AdMarkRound);
        // mCurrentUrl only feeds these log lines; a model without a link leaves the last one in
        // it.
        if (string.IsNullOrEmpty(model.link)) PromoteManager.Log("MoreGame Internal open default: " + mCurrentUrl);
        else
        {
            PromoteManager.Log("MoreGame Internal open: " + model.link);
            mCurrentUrl = model.link;
        }
    }

    public void SetCornerMark(string markType, float roundAngle)
    {
        var icon = mRawImage;
        if (mMarker == null)
        {
            if (icon == null)
            {
                PromoteManager.LogError("No find ad conrner mark resource!");
                return;
            }
            var mark = new SceneObject("AdCornerMark", new RectTransform());
            var rt = (RectTransform)mark.Transform;
            rt.Pivot = Vector2.Zero;
            rt.SetParent(icon.Transform, false);
            rt.LocalScale = Vector3.One;
            rt.LocalRotation = Quaternion.Identity;
            mMarker = mark.AddComponent<RawImage>();
            mMarker.RaycastTarget = false;
        }
        var wanted = markType + (I18N.isChinese ? "cn" : "");
        if (mMarker.Texture == null || mMarker.Texture.Name != wanted)
        {
            var texture = Resources.Load<Texture2D>(wanted);
            // The name given here is what the test above compares, so the mark is loaded again
            // only when the type or language changes, or when the last load found nothing.
            if (texture != null) texture.Name = wanted;
            mMarker.Texture = texture;
            mMarker.SetNativeSize();
        }
        if (icon?.RectTransform is not { } iconRect || mMarker.RectTransform is not { } markRect) return;
        var w = iconRect.Rect.Width;
        var h = iconRect.Rect.Height;
        markRect.AnchorMin = markRect.AnchorMax = new Vector2(0.5f, 0.5f);
        // With the pivot at zero, this puts the mark's lower left corner on that of an icon whose
        // own pivot is central.
        markRect.LocalPosition = new Vector3(-w / 2, -h / 2, 0);
        var tex = mMarker.Texture;
        var aspect = tex != null && tex.Width > 0 ? (float)tex.Height / tex.Width : 1f;
        // The width is a share of the icon's and the height follows the texture: on an icon 200
        // wide at scale 0.3, a 100 by 50 texture gives a mark of 60 by 30. With no texture the
        // mark is square.
        markRect.SizeDelta = new Vector2(w * CornerSizeScale, w * CornerSizeScale * aspect);
        // Only the corner lying on the icon's own corner is rounded.
        var round = mMarker.SceneObject.GetOrAddComponent<RoundedCorners>();
        round.PerCorner = true;
        round.CornerRadii = new Vector4(roundAngle, 0, 0, 0);
    }

    public void OnPointerUp(SceneObject go, PointerEventData? e)
    {
        // Comes before the lock check so that a drag made while locked still clears its flag.
        if (isDragged)
        {
            isDragged = false;
            return;
        }
        if (!isClickable) return;
        PlayClickSound();
        if (SettingReader.ScriptableObject?.IsParentControlEnable == true)
        {
            var canvas = Transform.Root.SceneObject.GetComponent<Canvas>() ?? SceneObject.GetComponentInParent<Canvas>();
            ParentControlManager.Show(Screen.Width > Screen.Height, ok => { if (ok) OnMoreGameClicked(); }, canvas);
        }
        else OnMoreGameClicked();
        isClickable = false;
    }

    public void OnBeginDrag(SceneObject go, PointerEventData? e) => isDragged = true;

    public void OnMoreGameClicked()
    {
        ZVNative.Instance.ShowMoreGameDialog("", "");
        // The dialog opens either way; only the report is left out while the entry data is not
        // ready.
        if (PromoteManager.Instance?.IsEntryDataReady == true) ZVNative.Instance.ReportMoreGameClick(MoreGameType.ToString());
    }

    public void PlayClickSound()
    {
        var clip = PanelSound.Load(ClickSound);
        if (clip != null) audioSource.PlayOneShot(clip);
    }

    /// <summary>The shown, not-embedded more-games icons whose whole rect the camera (the main one by default) sees.</summary>
    public static EmbededMoreGameScript[] GetAllVisibleScripts(Camera? camera = null)
    {
        camera ??= Camera.Main;
        return SceneObject.FindObjectsOfType<EmbededMoreGameScript>()
            .Where(s => !s.isEmbedded && s.Transform is RectTransform rt && rt.IsFullyVisibleFrom(camera)).ToArray();
    }

    /// <summary>
    /// Big buttons have no embedded flag, so a rect fully in the camera's view is the whole test.
    /// </summary>
    public static MoreGameBigButton[] GetAllVisibleBigMoreGame(Camera? camera = null)
    {
        camera ??= Camera.Main;
        return SceneObject.FindObjectsOfType<MoreGameBigButton>()
            .Where(s => s.Transform is RectTransform rt && rt.IsFullyVisibleFrom(camera)).ToArray();
    }
}
