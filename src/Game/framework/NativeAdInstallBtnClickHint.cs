using Tintaloo.Engine;

namespace Tintaloo.Framework;

/// <summary>A marker that an object template may carry on a native ad's install button; it does nothing.</summary>
public sealed class NativeAdInstallBtnClickHint : Component
{
}
