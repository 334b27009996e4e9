using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.Runtime.DynamicImage;

/// <summary>A loader for one kind of target component, found on the owner's object on first use.</summary>
public abstract class BaseLoader<T> : ILoader where T : Component
{
    protected readonly int mainTextureId;
    protected readonly DynamicAsset dynamicScript;
    private T? _dataTarget;

    protected BaseLoader(DynamicAsset owner)
    {
        dynamicScript = owner;
        mainTextureId = Shader.PropertyToID(string.IsNullOrEmpty(owner.nameId) ? "_MainTex" : owner.nameId);
    }

    protected T? dataTarget => _dataTarget.Exists() ? _dataTarget : _dataTarget = dynamicScript.GetComponent<T>();

    public virtual Vector2 targetPos => Vector2.Zero;

    /// <summary>Checks that the target exists; a loader set on an object without one logs and binds nothing.</summary>
    public virtual void Load(bool forceLoad, bool isAutoNativeSize)
    {
        if (dataTarget == null) Log.Error("Wrong Loader set to DynamicAsset : " + dynamicScript.SceneObject.Name);
    }

    public virtual void SetSprite(Sprite? sprite, bool isSetNativeSize) { }

    /// <summary>False: a loader that cannot tell always loads again. A load that sizes or moves the target always runs.</summary>
    public virtual bool isShowingCurrent => false;

    /// <summary>Nothing about the target's size or place is set by a load, so the shown picture alone decides.</summary>
    protected bool LeavesLayoutAlone => !dynamicScript.isAutoNativeSize && !TrimOffsetApplies;

    public virtual void Unload() { }

    /// <summary>The trim offset applies when the settings ask for it, the layout was trimmed and the original position is known.</summary>
    protected bool TrimOffsetApplies =>
        BinaryImageSettingAsset.Instance.isAutoSetOffset && dynamicScript.assetData?.IsTrimValid() == true && dynamicScript.isOriginPosSet;

    /// <summary>The original position moved by the trim offset, scaled by the target's own scale.</summary>
    protected Vector2 OffsetPosition(float unitsPerPixel)
    {
        var scale = dynamicScript.Transform.LocalScale;
        var offset = dynamicScript.offset * unitsPerPixel;
        return dynamicScript.originPos + new Vector2(scale.X * offset.X, scale.Y * offset.Y);
    }
}
