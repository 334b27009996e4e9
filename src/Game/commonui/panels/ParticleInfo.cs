using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.CommonUI.Panels;

/// <summary>A particle effect a panel's settings place: its template, where and how big, and how it sorts.</summary>
[Serializable]
public sealed class ParticleInfo
{
    public Template? prefab;
    public Vector3 localPosition = Vector3.Zero;
    public Vector3 localScale = Vector3.One;
    public int sortingLayerID;
    public int sortingOrder;
}
