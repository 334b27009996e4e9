using Tintaloo.Engine;

namespace ZVLibraryEngineUI;

/// <summary>Whether the pointer is over the UI, for 3D and 2D pointer handling that must leave UI presses alone.</summary>
public static class InputTool
{
    private sealed class RunData
    {
        public bool IsOnUI;
    }

    /// <summary>When true the pointer always counts as over the UI.</summary>
    public static bool isOnUI { get => RunState.Get<RunData>().IsOnUI; set => RunState.Get<RunData>().IsOnUI = value; }

    public static bool CheckMouseOnUI()
    {
        if (isOnUI) return true;
        var events = EventSystem.Current;
        if (events == null) return false;
        if (!Input.TouchSupported || Input.TouchCount == 0) return events.IsPointerOverGameObject();
        return events.IsPointerOverGameObject(Input.GetTouch(0).FingerId);
    }
}
