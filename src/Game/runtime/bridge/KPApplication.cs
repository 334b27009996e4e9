using Tintaloo.Engine;
using Tintaloo.Platform;
using Tintaloo.Runtime.Base;
using Tintaloo.Runtime.Sound;

namespace Tintaloo.Runtime.Bridge;

public enum MoreGameEvent
{
    Show = 0,
    Close = 1,
    Selected = 2,
}

public delegate void OnApplicationDidEnterBackground();
public delegate void OnApplicationWillEnterForeground();
public delegate void OnMoreGameEventCallback(MoreGameEvent moreGameEvent);

/// <summary>
/// The receiver on the persistent object "_ZVLibraryEngine_": the platform side calls its methods by name.
/// It hands the bridge's messages to <see cref="ZVNative"/>, relays background and foreground notices,
/// fixes the frame rate, and records when its frame began so heavy housekeeping can wait for a quieter frame.
/// </summary>
public class KPApplication : Component
{
    /// <summary>The receiver of this run.</summary>
    private sealed class RunData
    {
        public KPApplication? AppInstance;
    }

    private static RunData S => RunState.Get<RunData>();

    public const string ObjectName = PlatformActions.ReceiverObjectName;
    public const float BusySeconds = 0.016f;

    /// <summary>The one receiver of the run; null until one has woken.</summary>
    public static KPApplication? AppInstance
    {
        get
        {
            return S.AppInstance;
        }
    }

    public event OnApplicationDidEnterBackground? onApplicationDidEnterBackground;
    public event OnApplicationWillEnterForeground? onApplicationWillEnterForeground;
    public event OnMoreGameEventCallback? onMoreGameEventCallback;

    /// <summary>Real seconds since start-up when this frame's update ran.</summary>
    public float RealTimeAtFrameStartSinceStartup;

    /// <summary>True once more than 16 ms of real time have passed since this frame's update.</summary>
    public bool Busy => Time.RealtimeSinceStartup - RealTimeAtFrameStartSinceStartup > BusySeconds;

    protected override void Awake()
    {
        SceneObject.Name = ObjectName;
        SuperOnAwake();
    }

    protected virtual void SuperOnAwake()
    {
        if (AppInstance != null)
        {
            Log.Error("ZVLibrary: There can be only one instance for KPApplication. This gameObject would be destroyed");
            Destroy(SceneObject);
            return;
        }
        Application.TargetFrameRate = 60;
        S.AppInstance = this;
        SceneObject.AddComponent<KPSound2D>();
        SceneObject.DontDestroyOnLoad(SceneObject);
    }

    protected override void Start()
    {
        if (!IsTheInstance) return;
        SuperOnStart();
    }

    protected virtual void SuperOnStart() => OnApplicationStart();

    protected override void Update()
    {
        if (!IsTheInstance) return;
        RealTimeAtFrameStartSinceStartup = (float)Time.RealtimeSinceStartup;
    }

    /// <summary>A message from the platform side, passed to the bridge.</summary>
    public void Native_Callback(string message) => ZVNative.Instance.Native_Callback(message);

    public virtual void ApplicationDidEnterBackground() => onApplicationDidEnterBackground?.Invoke();

    public virtual void ApplicationWillEnterForeground() => onApplicationWillEnterForeground?.Invoke();

    /// <summary>An empty hook, called once from the start pass.</summary>
    public virtual void OnApplicationStart() { }

    public virtual void OnMoreGameEvent(MoreGameEvent moreGameEvent) => onMoreGameEventCallback?.Invoke(moreGameEvent);

    private bool IsTheInstance => ReferenceEquals(AppInstance, this);
}
