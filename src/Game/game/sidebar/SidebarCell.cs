using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Locks;

namespace Tintaloo.Game.Sidebar;

/// <summary>
/// A cell of a side-bar list, bound by the recycling list to one of its item objects at a time: the item's
/// "Selected" decoration, the selection effect when the player picks it, and the lock badge that gates its taps.
/// </summary>
public abstract class SidebarCell<T> : UIListItemBase<T>, ISidebarCell where T : SidebarCell<T>, new()
{
    public const string SelectedParticle = "Particles/Prefabs/P002Coloring/Coloring/UI/gfx_P002_ColorIcon.prefab";
    public const float ParticleSeconds = 5f;

    protected Transform? _viewTrans;
    protected Transform? _iconTrans;
    protected Transform? _selectedTrans;
    protected Transform? _lockObjectTrans;
    protected Transform? _pointParticleTrans;
    protected Particle? _particle;
    private LockObject? _lockBadge;

    protected SidebarCell(string templatePath)
    {
        _loader = new ResourcesLoader(templatePath, () => TransformUtility.Find(SidebarNames.GameUI)?.SceneObject);
    }

    /// <summary>The loader the cell is made with; the list replaces it with a binding to its item object.</summary>
    public ResourcesLoader? resourcesLoader => _loader as ResourcesLoader;

    /// <summary>The effect playing for the selection, if any.</summary>
    public Particle? particle => _particle;

    /// <summary>The type and number of the cell's key ("Solid:003" gives "Solid" and "003").</summary>
    public (string Type, string Number) SplitKey() => Split(_itemKey);

    public static (string Type, string Number) Split(string? key)
    {
        var k = key ?? "";
        var colon = k.IndexOf(':');
        return colon < 0 ? (k, "") : (k[..colon], k[(colon + 1)..]);
    }

    /// <summary>Copies the references of the view component of the bound object.</summary>
    protected abstract void TakeViewReferences(SceneObject view);

    protected override void Initialize()
    {
        // The references come first: the base selects or unselects the cell, which shows or hides "Selected".
        if (_target.Exists()) TakeViewReferences(_target!);
        base.Initialize();
        _pointParticleTrans?.SceneObject.SetActive(false);
    }

    /// <summary>The index of the list element the bound item object shows, -1 when it shows none.</summary>
    protected int ItemIndex => _target?.GetComponent<ScrollListItem>()?.Index ?? -1;

    /// <summary>
    /// The lock badge of the cell, keyed by the cell's key, bound to the view's lock object (else made from its own
    /// template under the view object). It gates the cell's taps: a new item is first marked used, and a locked one
    /// asks for its video or shows how it is won instead of being chosen. An item it unlocks by a video is chosen as if
    /// tapped.
    /// </summary>
    protected void AddLockBadge()
    {
        if (!_target.Exists()) return;
        var view = _target!;
        var badge = LockObject.Create();
        if (_lockObjectTrans != null) badge.loader = new ReferenceLoader(_lockObjectTrans.SceneObject);
        else if (badge.loader is ResourcesLoader own) own.parent = (_viewTrans ?? view.Transform).SceneObject;
        AddChildController(badge);
        badge.getFreeKey = _itemKey;
        badge.unlockCallback = () =>
        {
            // The object may show another cell by the time the video has unlocked this one.
            if (ReferenceEquals(_target, view) && view.Exists()) view.GetEvent(InteractionType.OnClick).Invoke(new List<object?>());
        };
        _lockBadge = badge;
        view.GetEvent(InteractionType.OnClick).predicate = () =>
        {
            if (badge.IsNew()) badge.MarkUsed();
            return !badge.IsLockedWithHint();
        };
    }

    /// <summary>The lock badge of the current binding.</summary>
    public LockObject? lockBadge => _lockBadge;

    protected override void DidAppear()
    {
        base.DidAppear();
        if (_lockBadge == null) return;
        // A badge made from its own template is loaded now; one bound to the view was set up with the cell while the
        // cell's object was hidden, so its icon is bound again now that it shows.
        if (_lockObjectTrans == null && _lockBadge.target == null) _lockBadge.Present(null);
        else if (_lockBadge.target != null) _lockBadge.getFreeKey = _itemKey;
    }

    public override void Select()
    {
        base.Select();
        if (!_target.Exists()) return;
        if (_selectedTrans != null && !_selectedTrans.SceneObject.ActiveSelf) _selectedTrans.SceneObject.SetActive(true);
        // Only a choice made while the cell is on show plays the effect, not the selection a cell is bound with.
        if (operation?.operationState != OperationState.DidAppear || _pointParticleTrans == null) return;
        _pointParticleTrans.SceneObject.SetActive(true);
        _particle?.Dismiss(null, false);
        _particle = Function.PlayParticle(SelectedParticle, _pointParticleTrans, null, ParticleSeconds,
            SidebarNames.ParticleSortingLayer, SidebarNames.ParticleSortingOrder);
    }

    public override void Unselect()
    {
        base.Unselect();
        if (_target.Exists() && _selectedTrans != null && _selectedTrans.SceneObject.ActiveSelf)
            _selectedTrans.SceneObject.SetActive(false);
        if (_particle == null) return;
        if (_particle.target.Exists()) _particle.target!.SetActive(false);
        _particle.Dismiss(null, false);
        _particle = null;
    }

    protected override void Deinitialize()
    {
        base.Deinitialize();
        // A badge from its own template leaves with the binding, so a recycled object never gathers badges.
        if (_lockBadge != null && _lockObjectTrans == null) _lockBadge.Dismiss(null, true);
        if (_target.Exists()) _target!.GetEvent(InteractionType.OnClick).predicate = null;
        _lockBadge = null;
        RemoveAllChildControllers();
    }
}
