using System.Collections;
using System.Numerics;
using Tintaloo.Engine;
using ZORVA.MODULE;

namespace Tintaloo.CommonUI.Panels;

/// <summary>
/// The base of the popup panels: the body grows from nothing with an overshoot (flying in from the tapped object when
/// there is one) and shrinks back before the panel destroys itself. While it animates the mask layer swallows taps.
/// </summary>
public class BasePanel : Component
{
    public const float OpenSeconds = 0.5f;
    public const float CloseSeconds = 0.2f;
    public static readonly Vector2 FlyInEnd = new(0, 20);

    /// <summary>The panel's visible body.</summary>
    public RectTransform? container;
    /// <summary>Swallows the taps around the panel while it opens or closes.</summary>
    public RectTransform? maskLayer;
    /// <summary>A blocker with a loading look, shown while the panel waits for an answer.</summary>
    public RectTransform? maskLoadingLayer;
    public Graphic? closeBtn;
    /// <summary>Raised once the panel is there, before it grows.</summary>
    public UiEvent OnOpened = new();
    /// <summary>Raised after it has shrunk, just before the object goes.</summary>
    public UiEvent OnClosed = new();
    /// <summary>The object the panel flies from and back to (set by the show operation).</summary>
    public Transform? mOrigin;

    public RectTransform? mRectTransform => Transform as RectTransform;
    public AudioSource? mAudioSource => GetComponent<AudioSource>();

    protected override void Start() => StartTask(StartStep());

    /// <summary>Hooks the close button, then waits a frame.</summary>
    protected virtual IEnumerator StartStep()
    {
        if (closeBtn.Exists())
        {
            var listener = EventTriggerListener.Get(closeBtn!.SceneObject);
            listener.OnEngineClick ??= new UiEvent();
            listener.OnEngineClick.RemoveAllListeners();
            listener.OnEngineClick.AddListener(OnCloseButton);
        }
        yield return null;
    }

    private void OnCloseButton()
    {
        PlaySound("close");
        var button = closeBtn!.Transform;
        Tween.Kill(button);
        Tween.ShakeScale(button, 0.3f, new Vector3(1.1f), vibrato: 2, randomness: 0f, fadeOut: true);
        if (IsActiveAndEnabled) StartTask(Close(mOrigin));
    }

    /// <summary>Called when the panel has opened, before the mask goes off.</summary>
    protected virtual void OnOpenReady() { }

    /// <summary>What the panel's buttons do once it is open; waits a frame here.</summary>
    protected virtual IEnumerator DoBtnActions()
    {
        yield return null;
    }

    public IEnumerator Open(Transform? target)
    {
        ChangeMask(true, false);
        container!.LocalScale = Vector3.Zero;
        var self = mRectTransform;
        if (target.Alive() && self != null)
        {
            self.Position = target!.Position;
            Tween.AnchoredMove(self, FlyInEnd, OpenSeconds);
        }
        yield return null;
        OnOpened.Invoke();
        PlaySound("popup");
        var grow = Tween.Scale(container, Vector3.One, OpenSeconds).SetEase(Ease.OutBack);
        yield return grow.WaitForCompletion();
        // A grow cut short (every tween killed by a page switch) still leaves the panel whole and usable.
        if (container.Alive()) container.LocalScale = Vector3.One;
        yield return DoBtnActions();
        OnOpenReady();
        ChangeMask(false, false);
    }

    /// <summary>Closes towards the origin the panel came from.</summary>
    public void Close()
    {
        if (IsActiveAndEnabled) StartTask(Close(mOrigin));
    }

    public IEnumerator Close(Transform? target)
    {
        PlaySound("popup");
        ChangeMask(true, false);
        if (target.Alive()) Tween.Move(container!, target!.Position, CloseSeconds);
        var shrink = Tween.Scale(container!, Vector3.Zero, CloseSeconds);
        yield return shrink.WaitForCompletion();
        if (IsDestroying) yield break;
        OnClosed.Invoke();
        Destroy(SceneObject);
    }

    public void ChangeMask(bool isOpen, bool isShowLoading)
    {
        maskLayer!.SceneObject.SetActive(isOpen);
        if (maskLoadingLayer.Alive()) maskLoadingLayer!.SceneObject.SetActive(isShowLoading);
    }

    /// <summary>Plays a clip once on the panel's audio source, unless it is still playing the last one (then it is dropped).</summary>
    public void PlaySound(string clipName)
    {
        var source = mAudioSource;
        if (source == null || source.IsPlaying) return;
        PanelSound.UnloadHeld(source);
        source.Clip = PanelSound.Load(clipName);
        source.Play();
    }
}
