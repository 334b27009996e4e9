using System.Numerics;
using Tintaloo.Engine;

namespace ZORVA.MODULE;

/// <summary>Fits its UI panel to the usable screen: on a tall (notched) screen it keeps 100 px off each end of the long side.</summary>
public class SafeAreaUI : Component
{
    /// <summary>Simulated device (only while <see cref="SafeAreaRules.SimulationEnabled"/>).</summary>
    public SimDevice Sim = SimDevice.None;
    public Rect[] NSA_iPhoneX = SafeAreaRules.NSA_iPhoneX.ToArray();
    public Rect[] NSA_iPhoneXsMax = SafeAreaRules.NSA_iPhoneXsMax.ToArray();
    public RectTransform? Panel;
    public Rect LastSafeArea = new(0, 0, 0, 0);
    /// <summary>Follow the safe area horizontally (else span the full width).</summary>
    public bool ConformX = true;
    /// <summary>Follow the safe area vertically (else span the full height).</summary>
    public bool ConformY = true;

    protected override void Awake()
    {
        Panel = Transform as RectTransform;
        if (Panel == null)
        {
            Log.Error("Cannot apply safe area - no RectTransform found on " + Name);
            Destroy(SceneObject);
            return;
        }
        Refresh();
    }

    protected override void Update() => Refresh();

    public void Refresh()
    {
        if (Panel == null) return;
        var safe = GetSafeArea();
        if (safe != LastSafeArea) ApplySafeArea(safe);
    }

    public Rect GetSafeArea() =>
        SafeAreaRules.Simulated(Sim, NSA_iPhoneX, NSA_iPhoneXsMax)
        ?? SafeAreaRules.CutNotches(new Rect(0, 0, Screen.Width, Screen.Height));

    public void ApplySafeArea(Rect r)
    {
        LastSafeArea = r;
        if (Panel == null) return;
        r = SafeAreaRules.Conform(r, ConformX, ConformY);
        var screen = new Vector2(Screen.Width, Screen.Height);
        Panel.AnchorMin = r.Position / screen;
        Panel.AnchorMax = (r.Position + r.Size) / screen;
        SafeAreaRules.LogApplied(Name, r);
    }

    public static bool IsIphoneXSeries() => SafeAreaRules.IsTallScreen();
}
