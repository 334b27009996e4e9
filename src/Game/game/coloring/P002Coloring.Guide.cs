using Tintaloo.App;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Doll;
using Tintaloo.Game.Popups;

namespace Tintaloo.Game.Coloring;

/// <summary>
/// The page's tutorials (<see cref="ColoringGuide"/>): the colouring lessons its start chain runs and the squeeze
/// lessons of step 2. The doll, its colouring state, the Finish button and the colouring effect come from the page
/// itself; the side bars' lists and the two-finger popup go into <see cref="guideParts"/> as the page builds them, and
/// <see cref="HookGuide"/> relays the display doll's gestures.
/// </summary>
public partial class P002Coloring : PBase
{
    private ColoringGuideParts? _guideParts;
    private ColoringGuide? _coloringGuide;

    /// <summary>What the tutorial points at on this page.</summary>
    public ColoringGuideParts guideParts => _guideParts ??= new ColoringGuideParts
    {
        alive = () => this.Exists(),
        gameStep = () => _gameStep,
        dollView = () => _doll?.dollView,
        dataDoll = () => _dataDoll,
        finishButton = () => TransformUtility.Find(FinishButtonName)?.SceneObject,
        playColoringEffect = (material, hit) => PlayColoringParticle(SplitKey(material).Type, hit),
        track = (name, values) => Track(name, values),
        twoFingerHint = () => UIPopupMultiTouchHint.Create(),
    };

    public ColoringGuide coloringGuide
    {
        get
        {
            if (_coloringGuide != null) return _coloringGuide;
            _coloringGuide = new ColoringGuide(guideParts);
            onGotoNextStep += _coloringGuide.OnGotoNextStep;
            return _coloringGuide;
        }
    }

    /// <summary>
    /// Relays the display doll's colouring, turn and squeeze to the lessons waiting for them, and lets them find the doll
    /// through its picture: a tap is cast from the picture into the doll's world, a point of the doll shows where the
    /// picture shows it.
    /// </summary>
    public void HookGuide(UIDisplayDoll display)
    {
        guideParts.SeeThrough(display);
        var guide = coloringGuide;
        display.onColoring += guide.OnColoring;
        display.onEndRotate += guide.OnEndRotate;
        display.onBeginSlime += guide.OnBeginSlime;
        display.onEndSlime += guide.OnEndSlime;
    }

    /// <summary>Runs the colouring lesson of the stored count, then <paramref name="continuation"/> (at once when there is none to run).</summary>
    public void CheckShowColoringGuide(Action? continuation) => coloringGuide.CheckShowColoringGuide(continuation);

    /// <summary>Runs the squeeze lesson of the stored count, then <paramref name="continuation"/> (at once when there is none to run).</summary>
    public void CheckShowKneadGuide(Action? continuation) => coloringGuide.CheckShowKneadGuide(continuation);

    /// <summary>The colouring lessons of this visit, one after the other.</summary>
    public void BeginColoringGuide() => coloringGuide.StartColoringChain();

    /// <summary>The squeeze lessons of step 2, one after the other.</summary>
    public void BeginKneadGuide() => coloringGuide.StartKneadChain();
}
