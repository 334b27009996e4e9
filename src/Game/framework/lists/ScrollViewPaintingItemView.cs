using Tintaloo.Engine;

namespace Tintaloo.Framework;

/// <summary>The parts of one picture-list cell, set on its view, so the cell's controller finds them without searching.</summary>
public sealed class ScrollViewPaintingItemView : Component
{
    public Transform? titleHiden;
    public Transform? superTitle;
    public Transform? effectPos;
    public Transform? horLineTrans;
    public Transform? lockObject;
    public SceneObject? hidenText;
    public SceneObject? unlockedText;
    public SceneObject? targetModelName;
    public SceneObject? hidenStyle;
    public SceneObject? role;
    public Image? skyImg;
    /// <summary>The two flowing-light highlights.</summary>
    public Image? liuGuang;
    public Image? liuGuang2;
    public Text? textModelName;
    /// <summary>The saved doll picture and its background.</summary>
    public RawImage? picPaint;
    public RawImage? skyBox;
}
