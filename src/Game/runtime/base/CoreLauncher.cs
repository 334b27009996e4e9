using Tintaloo.Engine;

namespace Tintaloo.Runtime.Base;

/// <summary>The core library's own launcher: an empty component that games replace with their own.</summary>
public sealed class CoreLauncher : Component
{
}
