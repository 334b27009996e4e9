using Tintaloo.Engine;

namespace Tintaloo.Runtime.Base.Singletons;

/// <summary>The core library's empty launcher component; nothing adds it.</summary>
public sealed class CoreLauncher : Component
{
}
