using Tintaloo.Runtime.DynamicImage;

namespace Tintaloo.Framework;

/// <summary>The base of every UI controller: when its view is initialized, the view's visible dynamic images are loaded.</summary>
public class UIBase<T> : Controller<T> where T : UIBase<T>, new()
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
