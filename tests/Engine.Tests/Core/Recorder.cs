/*
 * Logs its lifecycle callbacks to a static list that the instances share, so a test can compare
 * the order of calls across several components. Nothing here empties the list, so entries stay
 * until a caller clears it.
 */
using Tintaloo.Engine;

namespace Tintaloo.Engine.Tests.Core;

/// <summary>Writes every lifecycle call into a shared journal as "name:Callback".</summary>
public class Recorder : Component
{
    public static List<string> Journal { get; } = new();
    public Action<Recorder>? OnUpdate;

    private void Note(string what) => Journal.Add($"{Name}:{what}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    /// <summary>
    /// The entry is written before the delegate runs, so whatever the delegate causes to be logged
    /// comes after it.
    /// </summary>
    protected internal override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
    protected internal override void OnTornDown() => Note("OnTornDown");
}
