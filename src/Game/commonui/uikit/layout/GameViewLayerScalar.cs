using Tintaloo.Engine;

namespace ZVLibraryEngineUI;

/// <summary>Sizes a world layer like a reference canvas: its scale is the canvas's times 100.</summary>
public class GameViewLayerScalar : Component
{
    public CanvasScaler? referenceCanvas;

    protected override void Awake() => Apply();

    protected override void Start() => Apply();

    private void Apply()
    {
        if (referenceCanvas.Exists()) Transform.LocalScale = referenceCanvas!.Transform.LocalScale * 100f;
    }
}
