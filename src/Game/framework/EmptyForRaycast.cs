using Tintaloo.Engine;

namespace Tintaloo.Framework;

/// <summary>An invisible graphic: it draws nothing but takes pointer ray casts, so its whole rectangle receives touches.</summary>
public sealed class EmptyForRaycast : Graphic
{
    protected override void PopulateMesh(UiMeshBuilder mesh) { }
}
