using Tintaloo.Runtime.DynamicImage;

namespace Tintaloo.Framework;

/// <summary>
/// The base of controllers of objects outside the UI (tutorial hints, the loading curtain, lock badges, particles):
/// when the view is initialized, its visible dynamic images are loaded.
/// </summary>
public class ObjectBase<T> : Controller<T> where T : ObjectBase<T>, new()
{
    private readonly List<DynamicAsset> _dynamicAssets = new();

    /// <summary>Every dynamic image under the view, inactive ones included, as found at Initialize.</summary>
    protected IReadOnlyList<DynamicAsset> dynamicAssets => _dynamicAssets;

    protected override void Initialize()
    {
        base.Initialize();
        ViewImages.CollectAndLoad(_target, _dynamicAssets);
    }
}
