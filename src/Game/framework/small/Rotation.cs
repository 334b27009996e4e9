using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.Framework;

/// <summary>Turns its object about its own up axis, <see cref="speed"/> degrees a second.</summary>
public sealed class Rotation : Component
{
    public float speed = 10f;

    protected override void Update() => Transform.Rotate(new Vector3(0f, speed * Time.DeltaTime, 0f));
}
