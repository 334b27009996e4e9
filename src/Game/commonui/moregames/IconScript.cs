using Tintaloo.Engine;
using Tintaloo.Services.Promote;

namespace Tintaloo.CommonUI.MoreGames;

/// <summary>
/// An icon that fades from one promoted icon to the next every 3 seconds. Its material (a copy made on the first
/// change) gets the icon faded from as "_MainTex", the one faded to as "_ToTex" and the seconds since the change as
/// "_Progress"; the blending is the material's shader's. Without a provider it keeps its default icon.
/// </summary>
public class IconScript : Component
{
    public const float INTERVAL = 3f;

    public Image? newIcon;

    private RawImage? _rawImage;
    private Texture2D? _defaultIcon;
    private Func<DisplayModel?>? mGetTextureAction;
    // Past the interval at once, so that the first frame changes the icon.
    private float t = 11f;
    private float p;
    private Material? mMat;
    private Texture2D? targetTex;
    private Texture? mainTex;

    public RawImage? rawImage => _rawImage ??= GetComponent<RawImage>();
    public Material? material => mMat;

    public void SetAction(Func<DisplayModel?>? action, Texture2D? defaultIcon)
    {
        mGetTextureAction = action;
        if (rawImage != null) rawImage.Texture = defaultIcon;
        _defaultIcon = defaultIcon;
    }

    protected override void Update()
    {
        if (t > INTERVAL)
        {
            t = 0;
            ChangeTexture();
        }
        mMat?.SetFloat("_Progress", p);
        if (targetTex != null && !string.IsNullOrEmpty(targetTex.Name)) p += Time.DeltaTime;
        t += Time.DeltaTime;
    }

    public void ChangeTexture()
    {
        if (mGetTextureAction?.Invoke() is not { icon: { } icon } model || string.IsNullOrEmpty(icon.Name) || rawImage == null) return;
        if (mainTex != null)
        {
            // The default icon is a loaded asset; the promoted icons are this icon's own copies.
            if (mainTex == _defaultIcon) Resources.UnloadAsset(mainTex);
            else DestroyImmediate(mainTex);
        }
        p = 0;
        mainTex = targetTex != null ? targetTex : rawImage.Texture;
        targetTex = icon;
        if (mMat == null)
        {
            mMat = rawImage.Material != null ? new Material(rawImage.Material) : null;
            rawImage.Material = mMat;
        }
        rawImage.Texture = mainTex;
        mMat?.SetTexture("_MainTex", mainTex);
        mMat?.SetTexture("_ToTex", targetTex);
        newIcon?.SceneObject.SetActive(model.isNew);
    }

    /// <summary>Asks the provider for a model; what a tap should do beyond that is not settled.</summary>
    public void OnClicked() => mGetTextureAction?.Invoke();
}
