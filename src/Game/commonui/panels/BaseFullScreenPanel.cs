using Tintaloo.Engine;

namespace Tintaloo.CommonUI.Panels;

/// <summary>
/// The base of the full-screen panels: fits its content to the screen's shape, fades in and out, counts touch locks and
/// offers one-shot callbacks at the four moments of opening and closing. It starts hidden and inert.
/// </summary>
public class BaseFullScreenPanel : Component
{
    public const float FadeSeconds = 0.5f;

    public UiEvent OnBeginOpen = new();
    public UiEvent OnEndOpen = new();
    public UiEvent OnBeginClose = new();
    public UiEvent OnEndClose = new();
    public Canvas? RootCanvas;
    public CanvasScaler? RootCanvasScaler;
    public CanvasGroup? ContainerCanvasGroup;
    /// <summary>The background, enlarged on screens narrower than the design.</summary>
    public Transform? BgImgNode;
    /// <summary>The content, shrunk on screens wider than the design.</summary>
    public Transform? EntityNode;

    private int _mLockCount;
    private AudioSource? _mAudioSource;
    private Tween? _fade;

    /// <summary>The screen's shape and the design's, the last time a full-screen panel woke (shared by all of them).</summary>
    private sealed class RunData
    {
        public float CurResolutionRatio = 1f;
        public float ReferenceResolutionRatio = 1f;
        public float FitRatio = 1f;
    }

    private static RunData S => RunState.Get<RunData>();

    public static float CurResolutionRatio => S.CurResolutionRatio;
    public static float ReferenceResolutionRatio => S.ReferenceResolutionRatio;
    public static float FitRatio => S.FitRatio;
    public int LockCount => _mLockCount;

    protected override void Awake()
    {
        var s = S;
        s.CurResolutionRatio = Screen.Width / (float)Math.Max(1, Screen.Height);
        var reference = RootCanvasScaler!.ReferenceResolution;
        s.ReferenceResolutionRatio = reference.X / Math.Max(1f, reference.Y);
        s.FitRatio = s.ReferenceResolutionRatio / s.CurResolutionRatio;
        if (s.CurResolutionRatio > s.ReferenceResolutionRatio)
        {
            if (EntityNode.Alive()) EntityNode!.LocalScale *= s.FitRatio;
        }
        else if (s.CurResolutionRatio < s.ReferenceResolutionRatio)
        {
            if (BgImgNode.Alive()) BgImgNode!.LocalScale *= s.FitRatio;
        }
        SetGroup(0f, false);
        _mAudioSource = GetComponent<AudioSource>();
    }

    protected override void OnDestroy()
    {
        if (ContainerCanvasGroup != null) Tween.Kill(ContainerCanvasGroup);
        Tween.Kill(Transform);
    }

    public virtual void Open(bool withAnime)
    {
        OnBeginOpen.Invoke();
        if (!withAnime)
        {
            StopFade();
            SetGroup(1f, true);
            OnEndOpen.Invoke();
            return;
        }
        PlaySound("popup");
        StopFade();
        SetGroup(0f, false);
        var finished = false;
        var fade = _fade = Tween.Fade(ContainerCanvasGroup!, 1f, FadeSeconds);
        fade.OnComplete(() =>
        {
            finished = true;
            SetInteractive(true);
            OnEndOpen.Invoke();
        });
        // A fade cut short (every tween killed by a page switch) must not leave the panel faint and dead to taps.
        fade.OnKill(() =>
        {
            if (finished || !IsLive || !ReferenceEquals(_fade, fade)) return;
            ContainerCanvasGroup!.Alpha = 1f;
            SetInteractive(_mLockCount == 0);
        });
    }

    public virtual void Close(bool withAnime)
    {
        OnBeginClose.Invoke();
        if (!withAnime)
        {
            StopFade();
            SetGroup(0f, false);
            OnEndClose.Invoke();
            Destroy(SceneObject);
            return;
        }
        PlaySound("close");
        StopFade();
        SetInteractive(false);
        var done = false;
        var fade = _fade = Tween.Fade(ContainerCanvasGroup!, 0f, FadeSeconds);
        // Completed or cut short, a closing panel ends closed: the end is raised once and the object goes.
        fade.OnKill(() =>
        {
            if (done || !IsLive || !ReferenceEquals(_fade, fade)) return;
            done = true;
            OnEndClose.Invoke();
            Destroy(SceneObject);
        });
    }

    /// <summary>Ends the running fade without its own ending: the caller sets the group itself.</summary>
    private void StopFade()
    {
        var running = _fade;
        _fade = null;
        running?.Kill();
    }

    private bool IsLive => !IsDestroying && !IsDestroyed && ContainerCanvasGroup.Exists();

    public void LockTouch()
    {
        _mLockCount++;
        SetInteractive(false);
    }

    public void UnlockTouch()
    {
        _mLockCount = Math.Max(0, _mLockCount - 1);
        if (_mLockCount == 0) SetInteractive(true);
    }

    public virtual void RegisterOnBeginOpen(Action? callback) => Once(OnBeginOpen, callback);
    public virtual void RegisterOnEndOpen(Action? callback) => Once(OnEndOpen, callback);
    public virtual void RegisterOnBeginClose(Action? callback) => Once(OnBeginClose, callback);
    public virtual void RegisterOnEndClose(Action? callback) => Once(OnEndClose, callback);

    private static void Once(UiEvent e, Action? callback)
    {
        Action? entry = null;
        entry = () =>
        {
            e.RemoveListener(entry!);
            callback?.Invoke();
        };
        e.AddListener(entry);
    }

    /// <summary>Plays a clip once on the panel's audio source (freeing the clip the source held).</summary>
    public void PlaySound(string clipPath)
    {
        if (_mAudioSource == null) return;
        PanelSound.UnloadHeld(_mAudioSource);
        var clip = PanelSound.Load(clipPath);
        if (clip != null) _mAudioSource.PlayOneShot(clip);
    }

    /// <summary>A particle template under a parent; on screens narrower than the design it is shrunk by the fit ratio.</summary>
    public ParticleSystem? LoadParticle(string particlePath, Transform parent)
    {
        var template = Resources.Load<Template>(particlePath);
        if (template == null)
        {
            Log.Error($"Particle '{particlePath}' not found.");
            return null;
        }
        var instance = template.Instantiate(parent);
        var particle = instance?.GetComponentInChildren<ParticleSystem>(true);
        if (instance != null && S.CurResolutionRatio < S.ReferenceResolutionRatio)
            instance.Transform.LocalScale /= S.FitRatio;
        return particle;
    }

    private void SetGroup(float alpha, bool interactive)
    {
        ContainerCanvasGroup!.Alpha = alpha;
        SetInteractive(interactive);
    }

    private void SetInteractive(bool on)
    {
        ContainerCanvasGroup!.Interactable = on;
        ContainerCanvasGroup.BlocksRaycasts = on;
    }
}
