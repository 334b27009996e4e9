using Tintaloo.Engine;

namespace Tintaloo.Data;

/// <summary>
/// Base of the saved-state classes: one shared instance per run, made through the parameterless constructor on
/// the first read of <see cref="instance"/>. The instance keeps no copy of stored values: each is read from the
/// stored settings when asked for and written there when set, so the store (committed by the end of every frame)
/// always holds the latest progress.
/// Stored keys follow one pattern: the class name, "_", the value's name, and for a value per item "_" and the item.
/// </summary>
public abstract class DataBase<T> where T : DataBase<T>, new()
{
    /// <summary>The run's shared instance, created on first read; a new run (host) gets its own.</summary>
    public static T instance
    {
        get
        {
            // Made outside the run-state store, so a constructor that reads other run state is free to.
            var holder = RunState.Get<SharedInstance>();
            return holder.Value ??= new T();
        }
    }

    /// <summary>
    /// Drops the run's instance (disposing it), so the next read makes a fresh one from the store: for when the
    /// store was changed behind the instance's back (the developer tools' clear-all).
    /// </summary>
    public static void Reload() => RunState.Peek<SharedInstance>()?.Dispose();

    /// <summary>The stored key of a single value: "ClassName_value".</summary>
    protected static string StoredKey(string valueName) => typeof(T).Name + "_" + valueName;

    /// <summary>The stored key of a value per item: "ClassName_value_item".</summary>
    protected static string StoredKey(string valueName, string item) => typeof(T).Name + "_" + valueName + "_" + item;

    /// <summary>Holds the run's instance; the run disposes it at its end, and an instance that owns hooks disposes them.</summary>
    private sealed class SharedInstance : IDisposable
    {
        public T? Value;

        public void Dispose()
        {
            (Value as IDisposable)?.Dispose();
            Value = null;
        }
    }
}
