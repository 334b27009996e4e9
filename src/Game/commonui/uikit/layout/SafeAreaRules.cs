using Tintaloo.Engine;

namespace ZORVA.MODULE;

/// <summary>Simulated notched devices for trying a layout on a plain screen.</summary>
public enum SimDevice
{
    None = 0,
    iPhoneX = 1,
    iPhoneXsMax = 2,
}

/// <summary>The safe-area rules the layout helpers share: the tall-screen test, the notch cut and the simulated devices.</summary>
public static class SafeAreaRules
{
    /// <summary>Pixels cut from each end of the long side of a tall screen.</summary>
    public const float NotchCut = 100f;

    /// <summary>Long side over short side above which a screen counts as notched.</summary>
    public const float TallRatio = 1.8277777f;

    // Fractions of the screen: element 0 for a portrait screen, 1 for a landscape one.
    public static readonly Rect[] NSA_iPhoneX =
    [
        new(0f, 0.04187192f, 1f, 0.9039409f),
        new(0.054187194f, 0.056f, 0.89162564f, 0.944f),
    ];

    public static readonly Rect[] NSA_iPhoneXsMax =
    [
        new(0f, 0.03794643f, 1f, 0.9129464f),
        new(0.04910714f, 0.050724637f, 0.90178573f, 0.9492754f),
    ];

    private sealed class RunData
    {
        public bool Simulate;
    }

    /// <summary>
    /// Whether the simulated devices replace the real screen's safe area. It stands for the editor's simulation and
    /// is off in every build; a developer turns it on to see a layout on a notched phone.
    /// </summary>
    public static bool SimulationEnabled
    {
        get => RunState.Get<RunData>().Simulate;
        set => RunState.Get<RunData>().Simulate = value;
    }

    public static bool IsTallScreen()
    {
        float w = Screen.Width, h = Screen.Height;
        var shorter = MathF.Min(w, h);
        return shorter > 0 && MathF.Max(w, h) / shorter > TallRatio;
    }

    /// <summary>Cuts <see cref="NotchCut"/> pixels from each end of the long side of a tall screen.</summary>
    public static Rect CutNotches(Rect area)
    {
        if (!IsTallScreen()) return area;
        return Screen.Width > Screen.Height
            ? area with { X = NotchCut, Width = area.Width - 2 * NotchCut }
            : area with { Y = NotchCut, Height = area.Height - 2 * NotchCut };
    }

    /// <summary>The simulated rect in pixels, or null when nothing is simulated.</summary>
    public static Rect? Simulated(SimDevice sim, Rect[] iPhoneX, Rect[] iPhoneXsMax)
    {
        if (!SimulationEnabled || sim == SimDevice.None) return null;
        var table = sim == SimDevice.iPhoneX ? iPhoneX : iPhoneXsMax;
        var f = table[Screen.Width > Screen.Height ? 1 : 0];
        float w = Screen.Width, h = Screen.Height;
        return new Rect(f.X * w, f.Y * h, f.Width * w, f.Height * h);
    }

    /// <summary>The rect with the axes that do not conform spread over the whole screen.</summary>
    public static Rect Conform(Rect r, bool conformX, bool conformY)
    {
        if (!conformX) r = r with { X = 0, Width = Screen.Width };
        if (!conformY) r = r with { Y = 0, Height = Screen.Height };
        return r;
    }

    public static void LogApplied(string name, Rect r) =>
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "New safe area applied to {0}: x={1}, y={2}, w={3}, h={4} on full extents w={5}, h={6}",
            name, r.X, r.Y, r.Width, r.Height, Screen.Width, Screen.Height));
}
