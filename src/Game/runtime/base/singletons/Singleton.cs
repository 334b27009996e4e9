namespace Tintaloo.Runtime.Base.Singletons;

/// <summary>A plain manager with one instance per run, made on first use; <see cref="Init"/> then runs once on it.</summary>
public abstract class Singleton<T> where T : Singleton<T>, new()
{
    private static T? m_instance;
    private static RunScope s_run;

    public static T Instance
    {
        get
        {
            if (s_run.IsNewRun()) m_instance = null;
            if (m_instance == null)
            {
                // Kept before Init so an Init that reads Instance gets this object, not a second one.
                m_instance = new T();
                m_instance.Init();
            }
            return m_instance;
        }
    }

    protected virtual void Init() { }
}
