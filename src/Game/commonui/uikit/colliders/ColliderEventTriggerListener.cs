using Tintaloo.Engine;

namespace ZVLibraryEngineUI;

/// <summary>
/// Button-like pointer events of one object of the 3D scene. The scene-wide <see cref="ColliderEventChecker"/>
/// raises click and down when a press hits this object first, and up when that press ends.
/// </summary>
public class ColliderEventTriggerListener : Component
{
    public event Action<SceneObject>? OnClick;
    public event Action<SceneObject>? OnDown;
    public event Action<SceneObject>? OnUp;
    // Kept for callers that subscribe to them; the checker never raises these three.
#pragma warning disable CS0067
    public event Action<SceneObject>? OnEnter;
    public event Action<SceneObject>? OnExit;
    public event Action<SceneObject>? OnDragging;
#pragma warning restore CS0067

    private sealed class RunData
    {
        public ColliderEventChecker? Checker;
    }

    /// <summary>The scene-wide checker.</summary>
    public static ColliderEventChecker? mChecker
    {
        get => RunState.Get<RunData>().Checker;
        set => RunState.Get<RunData>().Checker = value;
    }

    /// <summary>The listener of the object, added when missing; makes sure a checker exists.</summary>
    public static ColliderEventTriggerListener Get(SceneObject go)
    {
        InitChecker();
        return go.GetOrAddComponent<ColliderEventTriggerListener>();
    }

    public static void InitChecker()
    {
        if (mChecker.Exists()) return;
        mChecker = SceneObject.FindObjectOfType<ColliderEventChecker>()
                   ?? new SceneObject("Checker").AddComponent<ColliderEventChecker>();
    }

    public void FixedOnMouseUpAsButton() => OnClick?.Invoke(SceneObject);

    public void FixedOnMouseDown() => OnDown?.Invoke(SceneObject);

    public void FixedOnMouseUp() => OnUp?.Invoke(SceneObject);
}
