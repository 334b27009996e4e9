namespace Tintaloo.Engine;

/// <summary>Work the engine finishes later (scene load, asset unload, web request); a task can wait on it.</summary>
public class AsyncOperation
{
    private Action<AsyncOperation>? _completed;

    public bool IsDone { get; private set; }
    public float Progress { get; protected set; }
    public string? Error { get; private set; }
    public object? Result { get; private set; }

    /// <summary>Runs on completion; a handler added after completion runs at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add { if (IsDone) value(this); else _completed += value; }
        remove => _completed -= value;
    }

    public void ReportProgress(float progress) => Progress = Math.Clamp(progress, 0f, 1f);

    public void Complete(object? result = null)
    {
        if (IsDone) return;
        Result = result;
        Progress = 1f;
        IsDone = true;
        Raise();
    }

    public void Fail(string error)
    {
        if (IsDone) return;
        Error = error;
        IsDone = true;
        Raise();
    }

    private void Raise()
    {
        var handlers = _completed;
        _completed = null;
        try { handlers?.Invoke(this); }
        catch (Exception e) { Log.Exception(e, "AsyncOperation completion"); }
    }
}
