using System.Collections;

namespace Tintaloo.Engine;

/// <summary>
/// An iterator resumed by the engine once per frame. Each yielded value says what to wait for:
/// null (next frame), WaitForSeconds, WaitForSecondsRealtime, WaitForEndOfFrame, a CustomWait,
/// another StepTask or IEnumerator (nested), or an AsyncOperation.
/// A task cannot be restarted; it dies with its host.
/// </summary>
public sealed class StepTask
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _wait;
    private double _resumeAt;
    private bool _realtime;

    internal StepTask(IEnumerator routine, Component? host)
    {
        _stack.Push(routine);
        Host = host;
    }

    public Component? Host { get; }
    public bool IsRunning { get; private set; } = true;
    public bool IsDone => !IsRunning;

    /// <summary>Raised once when the task ends, by finishing or being stopped.</summary>
    public event Action<StepTask>? Finished;

    internal bool WaitsForEndOfFrame => _wait is WaitForEndOfFrame;

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        _stack.Clear();
        _wait = null;
        var f = Finished;
        Finished = null;
        f?.Invoke(this);
    }

    /// <summary>True when the current wait is over.</summary>
    internal bool Ready(bool endOfFrame)
    {
        switch (_wait)
        {
            case null: return !endOfFrame;
            case WaitForEndOfFrame: return endOfFrame;
            case WaitForSeconds or WaitForSecondsRealtime:
                return !endOfFrame && (_realtime ? Time.UnscaledElapsedSeconds : Time.ElapsedSeconds) >= _resumeAt;
            case CustomWait cw: return !endOfFrame && !cw.KeepWaiting;
            case StepTask nested: return !endOfFrame && !nested.IsRunning;
            case AsyncOperation op: return !endOfFrame && op.IsDone;
            default: return !endOfFrame;
        }
    }

    /// <summary>Runs steps until the next wait that is not yet over, or the end.</summary>
    internal void Advance()
    {
        while (IsRunning)
        {
            if (_stack.Count == 0) { Stop(); return; }
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, Host != null ? $"Task on '{Host.SceneObject?.Name}' ({Host.GetType().Name})" : "Task");
                Stop();
                return;
            }
            if (!IsRunning) return; // stopped from inside its own step
            if (!moved)
            {
                _stack.Pop();
                if (_stack.Count == 0) { Stop(); return; }
                continue; // the parent resumes in the same frame, as a finished nested task does
            }
            var y = top.Current;
            if (y is IEnumerator nestedRoutine) { _stack.Push(nestedRoutine); _wait = null; continue; }
            SetWait(y);
            return;
        }
    }

    private void SetWait(object? y)
    {
        _wait = y;
        switch (y)
        {
            case WaitForSeconds ws:
                _realtime = false;
                _resumeAt = Time.ElapsedSeconds + ws.Seconds;
                break;
            case WaitForSecondsRealtime wr:
                _realtime = true;
                _resumeAt = Time.UnscaledElapsedSeconds + wr.Seconds;
                break;
        }
    }
}
