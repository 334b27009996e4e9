/*
 * Puts up a question box that stays until it is answered. Ask makes or finds the one object, OnGUI
 * draws it and passes a button press to Answer, and Answer destroys the object on either choice.
 */
using Tintaloo.Engine;

namespace Tintaloo.DevTools;

/// <summary>Asks before the clear-all command wipes the stored progress: "Yes" clears, "No" leaves everything.</summary>
public sealed class ClearDataConfirm : GuiBehaviour
{
    public const string Question = "Clear ALL saved data (progress, unlocks, settings)?";

    /// <summary>Shows the question (one at a time).</summary>
    public static ClearDataConfirm Ask()
    {
        var existing = SceneObject.FindObjectOfType<ClearDataConfirm>();
        if (existing != null) return existing;
        var o = new SceneObject("[ClearDataConfirm]");
        SceneObject.DontDestroyOnLoad(o);
        return o.AddComponent<ClearDataConfirm>();
    }

    public void Answer(bool yes)
    {
        if (yes) DebugCommands.ClearAllPersistentData();
        Destroy(SceneObject);
    }

    protected override void OnGUI()
    {
        // On a screen 1000 wide the box is 800, from x 100 to 900. Each button is 800 / 2 - 30 =
        // 370 wide, leaving 20 at both sides and between them.
        var w = Screen.Width * 0.8f;
        var h = 360f;
        var r = new Rect((Screen.Width - w) / 2, (Screen.Height - h) / 2, w, h);
        Gui.Box(r, null);
        Gui.Label(new Rect(r.X + 20, r.Y + 20, w - 40, 160), Question);
        if (Gui.Button(new Rect(r.X + 20, r.Y + h - 140, w / 2 - 30, 120), "Yes")) Answer(true);
        if (Gui.Button(new Rect(r.X + w / 2 + 10, r.Y + h - 140, w / 2 - 30, 120), "No")) Answer(false);
    }
}
