using Tintaloo.Engine;

namespace ZVLibraryEngineUI;

/// <summary>
/// Casts a ray through the pointer when a press begins and gives click and down to the nearest hit object that
/// has a listener; the release goes to that same listener, wherever the pointer is by then.
/// </summary>
public class ColliderEventChecker : Component
{
    /// <summary>The listener that received the last down.</summary>
    public ColliderEventTriggerListener? mListener;

    protected override void Update()
    {
        if (PrimaryPointer.WentDown && !InputTool.CheckMouseOnUI())
        {
            Press();
            return;
        }
        if (PrimaryPointer.WentUp && mListener.Exists())
        {
            var listener = mListener!;
            mListener = null;
            listener.FixedOnMouseUp();
        }
    }

    private void Press()
    {
        var camera = Camera.Main;
        if (camera == null) return;
        var hits = Physics.RaycastAll(camera.ScreenPointToRay(PrimaryPointer.Position), float.PositiveInfinity, Physics.AllLayers);
        foreach (var hit in hits)
        {
            mListener = hit.SceneObject.GetComponent<ColliderEventTriggerListener>();
            if (!mListener.Exists()) continue;
            var listener = mListener!;
            listener.FixedOnMouseUpAsButton();
            listener.FixedOnMouseDown();
            return;
        }
    }
}
