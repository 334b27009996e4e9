using Tintaloo.Engine;
using Tintaloo.Framework;

namespace Tintaloo.Game.Sidebar;

/// <summary>
/// A tab of a side bar's strip: the icon of its type row, the "Selected" decoration and, when the player picks
/// it, the selection effect under "PointParticle". A tap on the selected tab is refused.
/// </summary>
public abstract class SidebarTab<T> : UIListItemBase<T> where T : SidebarTab<T>, new()
{
    public const string SelectedParticle = "Particles/Prefabs/P002Coloring/Coloring/UI/gfx_P002_BrushType.prefab";

    protected Particle? _particle;

    protected SidebarTab(string templatePath)
    {
        _loader = new ResourcesLoader(templatePath, () => TransformUtility.Find(SidebarNames.GameUI)?.SceneObject);
    }

    /// <summary>The loader that makes the tab's view; its parent is the strip's "Content".</summary>
    public ResourcesLoader? resourcesLoader => _loader as ResourcesLoader;

    /// <summary>The effect playing for the selection, if any.</summary>
    public Particle? particle => _particle;

    /// <summary>Seconds the selection effect lasts; 0 or less keeps it until the tab is unselected.</summary>
    protected abstract float ParticleSeconds { get; }

    /// <summary>The icon sheet and sprite of the tab's type row.</summary>
    protected abstract (string? Path, string? Name) IconOf(string key);

    protected override void Initialize()
    {
        base.Initialize();
        if (!_target.Exists()) return;
        var view = _target!;
        view.GetEvent(InteractionType.OnClick).predicate = () => !isSelected;
        if (string.IsNullOrEmpty(_itemKey)) return;
        view.Name = _itemKey;
        var (path, name) = IconOf(_itemKey);
        SidebarIcon.Show(view.Transform.GetChildByNameRecursively("Icon"), path, name, reuseLoadedSheet: false);
    }

    public override void Select()
    {
        base.Select();
        if (!_target.Exists()) return;
        _target!.Transform.GetChildByNameRecursively("Selected")?.SceneObject.SetActive(true);
        // The selection made while the strip loads plays no effect; a tap does.
        if (operation?.operationState != OperationState.DidAppear) return;
        _particle?.Dismiss(null, false);
        _particle = Function.PlayParticle(SelectedParticle, _target.Transform.GetChildByNameRecursively("PointParticle"),
            null, ParticleSeconds, SidebarNames.ParticleSortingLayer, SidebarNames.ParticleSortingOrder);
    }

    public override void Unselect()
    {
        base.Unselect();
        if (!_target.Exists()) return;
        _target!.Transform.GetChildByNameRecursively("Selected")?.SceneObject.SetActive(false);
        _particle?.Dismiss(null, false);
        _particle = null;
    }
}

/// <summary>Names of objects the side bars look for.</summary>
internal static class SidebarNames
{
    public const string GameUI = "GameUI";
    public const string Content = "Content";
    public const string Secondary = "Secondary";
    public const string ScrollView = "ScrollView";
    public const string ParticleSortingLayer = "GameUI";
    public const int ParticleSortingOrder = 10000;
}
