using Tintaloo.Runtime.DynamicImage;

namespace Tintaloo.Framework;

/// <summary>The base of every UI controller: when its view is initialized, the view's visible dynamic images are loaded.</summary>
public class UIBase<T> : Controller<T> where T : UIBase<T>, new()
{
    /// <summary>Every dynamic image under the view, inactive ones included, as found at Initialize.</summary>
    protected DynamicAsset[] dynamicAssets = Array.Empty<DynamicAsset>();

    protected override void Initialize()
    {
        base.Initialize();
        dynamicAssets = ViewImages.CollectAndLoad(_target);
    }
}
