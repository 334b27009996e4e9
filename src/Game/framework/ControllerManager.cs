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
    public const string HostName = "ControllerManager";
    private const int PurgeEvery = 100;

    private static ControllerManager? _instance;
    private static readonly List<WeakReference<IController>> _controllers = new();
    private static int _tick;
    private static RunScope s_run;

    /// <summary>The host, made (and kept across scene loads) when none lives.</summary>
    public static ControllerManager instance
    {
        get
        {
            NewRunCheck();
            if (!_instance.Exists())
            {
                var host = new SceneObject(HostName);
                SceneObject.DontDestroyOnLoad(host);
                _instance = host.AddComponent<ControllerManager>();
            }
            return _instance!;
        }
    }

    public static void AddController(IController controller)
    {
        NewRunCheck();
        _controllers.Add(new WeakReference<IController>(controller));
        _tick++;
        if (_tick % PurgeEvery == 0) _controllers.RemoveAll(static w => !w.TryGetTarget(out _));
    }

    /// <summary>The controllers that still live, in registration order (a new list each call).</summary>
    public static List<IController> controllers
    {
        get
        {
            NewRunCheck();
            var live = new List<IController>(_controllers.Count);
            foreach (var weak in _controllers)
                if (weak.TryGetTarget(out var c)) live.Add(c);
            return live;
        }
    }

    internal static int EntryCount { get { NewRunCheck(); return _controllers.Count; } }

    /// <summary>Starts a task on the host; its steps up to the first wait run inside this call.</summary>
    public static StepTask StartControllerCoroutine(IEnumerator routine) => instance.StartTask(routine);

    public static void StopControllerCoroutine(StepTask? task) => task?.Stop();

    private static void NewRunCheck()
    {
        if (!s_run.IsNewRun()) return;
        _instance = null;
        _controllers.Clear();
        _tick = 0;
    }
}
