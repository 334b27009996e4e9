using Tintaloo.Engine;

namespace Tintaloo.Runtime.Base.Singletons;

/// <summary>A plain manager with one instance per run, made on first use; <see cref="Init"/> then runs once on it.</summary>
public abstract class Singleton<T> where T : Singleton<T>, new()
{
    private sealed class Slot
    {
        public T? Instance;
    }

    public static T Instance
    {
        get
        {
            var slot = RunState.Get<Slot>();
            if (slot.Instance == null)
            {
                // Kept before Init so an Init that reads Instance gets this object, not a second one.
                slot.Instance = new T();
                slot.Instance.Init();
            }
            return slot.Instance;
        }
    }

    protected virtual void Init() { }
}
