using System.Collections;
using Tintaloo.Engine;

namespace Tintaloo.Runtime.Base.Tasks;

/// <summary>Owns the persistent task host "CoroutineRunner" for code that has no scene object of its own.</summary>
public sealed class CoroutineManager : Singleton<CoroutineManager>
{
    public const string HostName = "CoroutineRunner";

    public readonly CoroutineRunner m_Hoster;

    public CoroutineManager()
    {
        var obj = new SceneObject(HostName);
        m_Hoster = obj.AddComponent<CoroutineRunner>();
        SceneObject.DontDestroyOnLoad(obj);
    }

    /// <summary>Starts a stepwise task on the persistent host; its first step runs now.</summary>
    public StepTask DoAction(IEnumerator task) => m_Hoster.StartTask(task);
}
