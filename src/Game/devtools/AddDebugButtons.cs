using Tintaloo.Engine;

namespace Tintaloo.DevTools;

/// <summary>
/// Adds the developer commands to the button panel when its scene starts, and opens the panel when F1 goes down
/// or exactly four fingers are on the screen.
/// </summary>
public sealed class AddDebugButtons : Component
{
    protected override void Start()
    {
        _ = DebugButtons.instance;
        foreach (var command in DebugCommands.All) DebugButtons.AddButton(command.Label, command.Color, command.Run);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.F1) || Input.TouchCount == 4) DebugButtons.Show();
    }
}
