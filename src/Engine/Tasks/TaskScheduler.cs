using System.Collections;

namespace Tintaloo.Engine;

/// <summary>Runs the host's stepwise tasks: once per frame after updates, and again at the end of the frame.</summary>
public sealed class TaskScheduler
{
    private readonly List<StepTask> _tasks = new();
    private readonly List<StepTask> _walk = new();

    public int RunningCount => _tasks.Count;

    internal StepTask Start(IEnumerator routine, Component? host)
    {
        var task = new StepTask(routine, host);
        task.Advance();
        if (task.IsRunning) _tasks.Add(task);
        return task;
    }

    /// <summary>A task with no component host; it lives until it ends or is stopped.</summary>
    public StepTask StartUnhosted(IEnumerator routine) => Start(routine, null);

    internal void StopAllOf(Component host)
    {
        for (var i = _tasks.Count - 1; i >= 0; i--)
            if (_tasks[i].Host == host) _tasks[i].Stop();
    }

    internal void Run(bool endOfFrame)
    {
        _walk.AddRange(_tasks);
        for (var i = 0; i < _walk.Count; i++)
        {
            var t = _walk[i];
            if (!t.IsRunning) continue;
            var host = t.Host;
            if (host != null && (host.IsDestroying || host.IsDestroyed || host.SceneObject.IsDestroying || !host.SceneObject.ActiveInHierarchy)) { t.Stop(); continue; }
            if (t.Ready(endOfFrame)) t.Advance();
        }
        _walk.Clear();
        _tasks.RemoveAll(static t => !t.IsRunning);
    }
}
