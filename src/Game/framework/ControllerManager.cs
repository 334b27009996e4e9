using System.Collections;
using Tintaloo.Engine;
using Tintaloo.Runtime.Base;

namespace Tintaloo.Framework;

/// <summary>
/// The persistent host of all controller work: every controller's executor and steps, and the page switch,
/// run as tasks on the object "ControllerManager", which survives scene loads. It also keeps a weak list of
/// every controller made by the controller factory, which the page switch force-dismisses.
/// </summary>
public sealed class ControllerManager : Component
{
    /// <summary>The host and the controllers registered in this run.</summary>
    private sealed class RunData
    {
        public ControllerManager? Instance;
        public readonly List<WeakReference<IController>> Controllers = new();
        public int Tick;
    }

    private static RunData S => RunState.Get<RunData>();

    public const string HostName = "ControllerManager";
    private const int PurgeEvery = 100;

    /// <summary>The host, made (and kept across scene loads) when none lives.</summary>
    public static ControllerManager instance
    {
        get
        {
            if (!S.Instance.Exists())
            {
                var host = new SceneObject(HostName);
                SceneObject.DontDestroyOnLoad(host);
                S.Instance = host.AddComponent<ControllerManager>();
            }
            return S.Instance!;
        }
    }

    public static void AddController(IController controller)
    {
        S.Controllers.Add(new WeakReference<IController>(controller));
        S.Tick++;
        if (S.Tick % PurgeEvery == 0) S.Controllers.RemoveAll(static w => !w.TryGetTarget(out _));
    }

    /// <summary>The controllers that still live, in registration order (a new list each call).</summary>
    public static List<IController> controllers
    {
        get
        {
            var live = new List<IController>(S.Controllers.Count);
            foreach (var weak in S.Controllers)
                if (weak.TryGetTarget(out var c)) live.Add(c);
            return live;
        }
    }

    internal static int EntryCount => S.Controllers.Count;

    /// <summary>Starts a task on the host; its steps up to the first wait run inside this call.</summary>
    public static StepTask StartControllerCoroutine(IEnumerator routine) => instance.StartTask(routine);

    public static void StopControllerCoroutine(StepTask? task) => task?.Stop();
}
