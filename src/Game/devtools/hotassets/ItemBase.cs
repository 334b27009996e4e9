using Tintaloo.Engine;

namespace Tintaloo.DevTools.HotAssets;

/// <summary>A button of the harness's type and material lists: a click reports the item and its key; grey marks the chosen one.</summary>
public class ItemBase : Component
{
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);

    public Image? mImg;
    public string mKey = "";
    public Action<ItemBase, string>? mOnClickCallBack;

    public void Init(string key, Action<ItemBase, string>? callback)
    {
        mImg = GetComponent<Image>();
        mKey = key;
        // A button template with a caption shows its key there.
        var caption = SceneObject.GetComponentInChildren<Text>(true);
        if (caption != null) caption.Content = key;
        mOnClickCallBack = callback;
        var button = GetComponent<Button>() ?? SceneObject.AddComponent<Button>();
        button.OnClick.AddListener(OnBtnClick);
    }

    public virtual void OnBtnClick() => mOnClickCallBack?.Invoke(this, mKey);

    public void SetGrey(bool grey)
    {
        if (mImg != null) mImg.Color = grey ? Grey : Color.White;
    }
}
