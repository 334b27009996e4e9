using Tintaloo.Engine;

namespace Tintaloo.Framework;

/// <summary>
/// Delayed and repeating calls for the whole game, by numeric id (0 stands for no timer, so a caller's id field can
/// hold 0 while nothing is scheduled). Lives on the persistent object "Timer", made on first use; ids start at 1
/// and are never reused within a run. Timers outlive page switches: a callback that touches a page's view must
/// check that the view still exists, or delete its timer when the page goes.
/// </summary>
public sealed class Timer : Component
{
    public const string HostName = "Timer";

    /// <summary>One scheduled call.</summary>
    public sealed class Info
    {
        public uint id;
        /// <summary>Seconds between calls; 0 or less fires once.</summary>
        public float loop;
        /// <summary>The clock time of the next call.</summary>
        public double next;
        /// <summary>True: real time since start-up (runs while the game is paused or slowed); false: the game clock.</summary>
        public bool bUseRealtime;
        public Action? proc;
        // The walk that last looked at this timer, so one shifted by a removal below it is not looked at twice.
        internal uint walked;
    }

    private sealed class RunData
    {
        public Timer? Instance;
    }

    private static RunData S => RunState.Get<RunData>();

    private uint allocId = 1;
    private uint _walk;
    private readonly List<Info> lstTimers = new();
    private readonly Dictionary<uint, Info> allTimers = new();

    /// <summary>The live timer host, made and kept across scene loads when none lives.</summary>
    public static Timer instance
    {
        get
        {
            if (!S.Instance.Exists()) Initialize();
            return S.Instance!;
        }
    }

    private static void Initialize()
    {
        var host = new SceneObject(HostName);
        SceneObject.DontDestroyOnLoad(host);
        S.Instance = host.AddComponent<Timer>();
    }

    /// <summary>The host when one lives; never makes one.</summary>
    private static Timer? Live => S.Instance.Exists() ? S.Instance : null;

    protected override void Awake()
    {
        if (!S.Instance.Exists()) S.Instance = this;
    }

    /// <summary>Calls <paramref name="proc"/> once after <paramref name="delay"/> seconds; gives its id, or 0 for a null callback.</summary>
    public static uint Add(float delay, Action? proc, bool bUseRealtime = false) => instance.AddTimer(delay, 0f, proc, bUseRealtime);

    /// <summary>Calls <paramref name="proc"/> after <paramref name="delay"/> seconds and then every <paramref name="loop"/> seconds until deleted.</summary>
    public static uint Add(float delay, float loop, Action? proc, bool bUseRealtime = false) => instance.AddTimer(delay, loop, proc, bUseRealtime);

    /// <summary>Cancels a timer without calling it; 0 or an id not scheduled is ignored.</summary>
    public static void Delete(uint id) => Live?.Remove(id, false);

    /// <summary>Cancels a timer now, calling it first when <paramref name="bComplete"/> is set; 0 or an id not scheduled is ignored.</summary>
    public static void ForceEnd(uint id, bool bComplete) => Live?.Remove(id, bComplete);

    /// <summary>Whether the id is scheduled.</summary>
    internal static bool Contains(uint id) => Live?.allTimers.ContainsKey(id) ?? false;

    private uint AddTimer(float delay, float loop, Action? proc, bool bUseRealtime)
    {
        if (proc == null) return 0;
        var info = new Info
        {
            id = allocId++,
            loop = loop,
            next = Now(bUseRealtime) + delay,
            bUseRealtime = bUseRealtime,
            proc = proc,
        };
        lstTimers.Add(info);
        allTimers[info.id] = info;
        return info.id;
    }

    private void Remove(uint id, bool complete)
    {
        if (id == 0 || !allTimers.TryGetValue(id, out var info)) return;
        var proc = info.proc;
        if (complete) proc?.Invoke();
        // The callback may already have removed it.
        if (allTimers.Remove(id)) lstTimers.Remove(info);
        info.proc = null;
    }

    private static double Now(bool realtime) => realtime ? Time.RealtimeSinceStartup : Time.ElapsedSeconds;

    protected override void Update()
    {
        var realNow = Time.RealtimeSinceStartup;
        var gameNow = Time.ElapsedSeconds;
        var walk = ++_walk;
        // Last to first: timers added by callbacks sit beyond the current index and wait for the next frame. A callback
        // that removes a timer below the current index shifts the current one down; the walk mark skips it there.
        for (var i = lstTimers.Count - 1; i >= 0; i--)
        {
            if (i >= lstTimers.Count) continue;
            var info = lstTimers[i];
            if (info.walked == walk) continue;
            info.walked = walk;
            var now = info.bUseRealtime ? realNow : gameNow;
            if (now < info.next) continue;
            var proc = info.proc;
            if (info.loop > 0f)
            {
                // From the planned time, not from now: a long frame is caught up one call per frame.
                info.next += info.loop;
            }
            else
            {
                allTimers.Remove(info.id);
                lstTimers.RemoveAt(i);
                info.proc = null;
            }
            proc?.Invoke();
        }
    }
}
