namespace Tintaloo.Framework;

/// <summary>
/// A named event of one scene object: a gate decides whether it runs, a wrapper decides when (for example
/// after a press animation) and the call does the work.
/// </summary>
public sealed class AdaptableEvent
{
    public AdaptableEvent(string name) => this.name = name;

    public string name { get; }

    /// <summary>When set and answering false, the event does nothing.</summary>
    public Func<bool>? predicate { get; set; }

    /// <summary>Receives the action that would run the call and runs it when (or if) it chooses.</summary>
    public Action<Action>? convert { get; set; }

    public Action<List<object?>>? call { get; set; }

    public void Invoke(List<object?> values)
    {
        if (predicate != null && !predicate()) return;
        void Run() => call?.Invoke(values);
        if (convert != null)
        {
            convert(Run);
            return;
        }
        Run();
    }
}
