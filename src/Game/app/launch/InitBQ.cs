using System.Collections;
using Tintaloo.Data;
using Tintaloo.Engine;
using ZORVA.Brightquill;

namespace Tintaloo.App;

/// <summary>
/// Starts the analytics client once per run, on the persistent task runner so it outlives the launch scene: its
/// sessions, the app-start event, the play-time tracker, and the unlock events of the saved state.
/// </summary>
public static class InitBQ
{
    private sealed class RunData
    {
        public bool IsInitialize;
    }

    private static RunData S => RunState.Get<RunData>();

    public static bool isInitialize => S.IsInitialize;

    public static void Initialize()
    {
        if (S.IsInitialize) return;
        S.IsInitialize = true;
        Log.Error("BQInit");
        CoroutineManager.Instance.DoAction(Wait());
    }

    public static IEnumerator Wait()
    {
        var client = BrightquillHelper.Instance;
        if (client == null) yield break;
        yield return client.InitializeAsync(_ => DataTemporary.instance.levelIndex);
        client.TriggerAppStartEvent();
        _ = BQUtils.Instance;
        DataGetFree.instance.tracker = (name, values) => BrightquillHelper.Instance?.Track(name, values);
    }
}
