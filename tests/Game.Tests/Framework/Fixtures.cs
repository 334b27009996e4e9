using System.Collections;
using Tintaloo.Engine;
using Tintaloo.Framework;

namespace Tintaloo.Game.Tests.Framework;

/// <summary>A loader that takes a set number of frames to load and unload, making its view on load and destroying it on unload.</summary>
internal sealed class StepLoader : ILoader
{
    private readonly List<string> _log;
    private SceneObject? _target;

    public StepLoader(List<string> log, int loadFrames = 2, int unloadFrames = 2)
    {
        _log = log;
        LoadFrames = loadFrames;
        UnloadFrames = unloadFrames;
    }

    public int LoadFrames { get; set; }
    public int UnloadFrames { get; set; }

    /// <summary>Frames during which the loader reports work before anything asks it to load.</summary>
    public int BusyFrames { get; set; }

    /// <summary>When set, the load ends without a view, as a failed lookup does.</summary>
    public bool Fails { get; set; }

    public int Made { get; private set; }
    public SceneObject? target => _target;
    public bool isLoaded { get; private set; }
    public bool isWorking { get; private set; }

    public void StartBusy()
    {
        isWorking = true;
        GameHost.Current!.Tasks.StartUnhosted(Busy());
    }

    private IEnumerator Busy()
    {
        for (var i = 0; i < BusyFrames; i++) yield return null;
        isWorking = false;
    }

    public IEnumerator Load()
    {
        isWorking = true;
        _log.Add("load");
        try
        {
            for (var i = 0; i < LoadFrames; i++) yield return null;
            if (Fails) yield break;
            _target = new SceneObject("View" + ++Made);
            isLoaded = true;
        }
        finally { isWorking = false; }
    }

    public IEnumerator Unload()
    {
        isWorking = true;
        _log.Add("unload");
        try
        {
            if (_target.Exists()) EngineObject.Destroy(_target);
            _target = null;
            for (var i = 0; i < UnloadFrames; i++) yield return null;
        }
        finally
        {
            isLoaded = false;
            isWorking = false;
        }
    }
}

/// <summary>A controller that writes every hook it runs into a log.</summary>
internal class Recorder<T> : Controller<T> where T : Recorder<T>, new()
{
    public List<string> Log { get; set; } = new();
    public string Prefix { get; set; } = "";
    public bool IsLoadedNow => _isLoaded;

    protected override void WillLoad() => Log.Add(Prefix + nameof(WillLoad));
    protected override void Initialize() => Log.Add(Prefix + nameof(Initialize));
    protected override void DidLoad() => Log.Add(Prefix + nameof(DidLoad));
    protected override void WillAppear() => Log.Add(Prefix + nameof(WillAppear));
    protected override void DidAppear() => Log.Add(Prefix + nameof(DidAppear));
    protected override void WillDisappear() => Log.Add(Prefix + nameof(WillDisappear));
    protected override void DidDisappear() => Log.Add(Prefix + nameof(DidDisappear));
    protected override void WillUnload() => Log.Add(Prefix + nameof(WillUnload));
    protected override void Deinitialize() => Log.Add(Prefix + nameof(Deinitialize));
    protected override void DidUnload() => Log.Add(Prefix + nameof(DidUnload));
}

internal sealed class Probe : Recorder<Probe> { }

internal sealed class OtherProbe : Recorder<OtherProbe> { }

/// <summary>A popup as the popup base builds one: input locked from WillLoad to DidAppear and from WillDisappear to DidUnload, with its notifications.</summary>
internal sealed class LockingPopup : Recorder<LockingPopup>
{
    private readonly ControlObject _control = ControlObject.Create();
    private readonly PopupNotifications _notices;

    public LockingPopup() => _notices = new PopupNotifications(this);

    public bool IsLocked => _control.isLocked;

    protected override void WillLoad() { base.WillLoad(); _control.isLocked = true; }
    protected override void WillAppear() { base.WillAppear(); _notices.WillAppear(); }
    protected override void DidAppear() { base.DidAppear(); _control.isLocked = false; _notices.DidAppear(); }
    protected override void WillDisappear() { base.WillDisappear(); _control.isLocked = true; _notices.WillDisappear(); }
    protected override void DidDisappear() { base.DidDisappear(); _notices.DidDisappear(); }
    protected override void DidUnload() { base.DidUnload(); _control.isLocked = false; _notices.Unloaded(); }
}

internal static class Transitions
{
    /// <summary>A transition that takes the given frames, writing its start and end into the log.</summary>
    public static Func<SceneObject, IEnumerator> Frames(List<string> log, string name, int frames) => _ => Run(log, name, frames);

    private static IEnumerator Run(List<string> log, string name, int frames)
    {
        log.Add(name + ">");
        for (var i = 0; i < frames; i++) yield return null;
        log.Add("<" + name);
    }
}
