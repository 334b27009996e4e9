using System.Numerics;
using Tintaloo.App;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Pieces;

using Timer = Tintaloo.Framework.Timer;

namespace Tintaloo.Game.Piclist;

/// <summary>
/// The big lock over the diamond dolls' rows while their group is locked: it breathes and sparkles, and a tap opens
/// the pieces popup. When the group opens the block goes and the small doll icons it held fly one by one to their cells.
/// </summary>
public sealed class LockPrefab : UIGroupBase<LockPrefab>
{
    public const string TemplatePath = "Contents/P001Piclist/Prefabs/LockPrefab.prefab";
    public const string IdleParticle = "Particles/Prefabs/P001Piclist/BigLock/gfx_P000_LockIdle";

    public Transform? lockBtn;
    private string? _itemKey;
    public float posY;
    public float rectHeight;
    public int diamondDollCount;
    private Transform? diamondIcons;
    public readonly List<RectTransform> dollIcons = new();
    public float nextTime = 0.2f;
    public float flyTime = 0.5f;
    public float flyDelay = 0.3f;
    private DataDelegate? _unlockHandler;
    private Action? _keepOnTop;
    private readonly List<uint> _timers = new();

    /// <summary>Where the list's first row starts below the content's top (its room for the header).</summary>
    public float topOffset;

    /// <summary>How far in from each side the block stands, so it spans the list's two columns on a widened canvas.</summary>
    public float sideInset;

    public LockPrefab()
    {
        _loader = new ResourcesLoader(TemplatePath, () => TransformUtility.Find(PBase.GameUIRootName)?.SceneObject);
    }

    public string? itemKey
    {
        get => _itemKey;
        set => _itemKey = value;
    }

    protected override void Initialize()
    {
        base.Initialize();
        if (!_target.Exists()) return;
        var view = _target!.Transform;
        diamondIcons = view.GetChildByNameRecursively("DiamondIcons");
        dollIcons.Clear();
        if (diamondIcons != null)
        {
            foreach (var child in diamondIcons.Children.ToArray())
            {
                var icon = child.GetChildByNameRecursively("icon");
                icon?.SceneObject.SetActive(false);
                var row = ItemDollByte.Instance?.Tem(child.SceneObject.Name);
                if (row != null && icon?.SceneObject.GetComponent<RawImage>() is { } raw)
                {
                    var path = (row.iconPath ?? "") + (row.iconName ?? "");
                    Utilities.LoadByRelativePathPromise<Texture2D>(path).Then(t =>
                    {
                        if (!raw.Exists()) return;
                        raw.Texture = t;
                        raw.SceneObject.SetActive(true);
                    }, e => Log.Warning("LockPrefab: no picture '" + path + "' (" + e.Message + ")"));
                }
                if (child is RectTransform rt) dollIcons.Add(rt);
                child.SceneObject.SetActive(false);
            }
        }
        _unlockHandler = OnUnlock;
        DataGetFree.instance.onUnlock += _unlockHandler;
        lockBtn = view.GetChildByNameRecursively("LockIcon");
        if (lockBtn != null)
        {
            CommonAnimation.PlayBreathAction3(lockBtn.SceneObject);
            Function.PlayParticle(IdleParticle, lockBtn, null, -1f, "GameUI", 10000);
            lockBtn.SceneObject.GetEvent(InteractionType.OnClick).call = _ => OnTap();
        }
        Place(_target, posY + topOffset, rectHeight, sideInset);
        _keepOnTop = KeepOnTop;
        Lifecycle.instance.update.Add(_keepOnTop);
    }

    /// <summary>
    /// Anchors a block to its parent's top edge at a height, with its top edge at the given y, across the parent's
    /// width less the inset on each side.
    /// </summary>
    public static void Place(SceneObject view, float y, float height, float sideInset = 0)
    {
        if (view.Transform is not RectTransform rt) return;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(-2 * sideInset, height);
        rt.AnchoredPosition = new Vector2(0, y);
    }

    private void OnTap()
    {
        Log.Info("ClickLock");
        var popup = UIPiece.Create();
        if (!string.IsNullOrEmpty(_itemKey)) popup.itemKey = _itemKey;
        popup.Present(Transtion.UIPopupScaleIn);
    }

    /// <summary>Stays drawn over the rows the list binds after it.</summary>
    private void KeepOnTop()
    {
        if (!_target.Exists() || _target!.Transform.Parent is not { } parent) return;
        // Only when a row went over it: moving a child marks its parent's layout for a new pass.
        if (_target.Transform.SiblingIndex != parent.ChildCount - 1) _target.Transform.SetAsLastSibling();
    }

    private void OnUnlock(object[] values)
    {
        if (values.Length == 0 || values[0] as string != PicListLayout.CollectAreaKey || !_target.Exists()) return;
        SoundUtils.PlaySound("P001Piclist:unlockType");
        _target!.SetActive(false);
        _timers.Add(Timer.Add(flyDelay, () => Fly(0)));
        _timers.Add(Timer.Add(0.3f, () => SoundUtils.PlaySound("P001Piclist:002")));
    }

    private void Fly(int i)
    {
        if (i >= dollIcons.Count || diamondIcons?.Parent?.Parent is not { } under) return;
        var icon = dollIcons[i];
        if (icon.SceneObject.Exists())
        {
            icon.SetParent(under, true);
            icon.SceneObject.SetActive(true);
            var goal = TransformUtility.GetChildByNameRecursively(under, icon.SceneObject.Name);
            var to = goal?.LocalPosition ?? icon.LocalPosition;
            Tween.LocalMove(icon, to, flyTime).OnComplete(() =>
            {
                if (icon.SceneObject.Exists()) EngineObject.Destroy(icon.SceneObject);
            });
        }
        if (i + 1 < dollIcons.Count) _timers.Add(Timer.Add(nextTime, () => Fly(i + 1)));
    }

    protected override void Deinitialize()
    {
        base.Deinitialize();
        DataGetFree.instance.onUnlock -= _unlockHandler;
        _unlockHandler = null;
        if (_keepOnTop != null) Lifecycle.Live?.update.Remove(_keepOnTop);
        _keepOnTop = null;
        foreach (var id in _timers) Timer.Delete(id);
        _timers.Clear();
    }
}
