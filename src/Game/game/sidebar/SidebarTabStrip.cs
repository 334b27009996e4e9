using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;

namespace Tintaloo.Game.Sidebar;

/// <summary>
/// A side bar: a strip of tabs, one per type row, and the item list of the selected tab below it, one list at a
/// time. Choosing another tab takes the old list down completely, with input locked, before the new one is made.
/// </summary>
public abstract class SidebarTabStrip<T, TTab, TList> : UIListBase<T, TTab>
    where T : SidebarTabStrip<T, TTab, TList>, new()
    where TTab : SidebarTab<TTab>, new()
    where TList : class, IController
{
    protected DataDoll? _dataDoll;
    protected TList? _currentList;
    protected Transform? _contentTrans;
    protected Transform? _secondaryTrans;
    // Held while an old list goes; given back in Deinitialize too, should the bar go first.
    private ControlObject? _switchLock;

    /// <summary>Raised when the player selects another tab.</summary>
    public event Action<TTab>? onItemSelected;

    protected SidebarTabStrip(string templatePath)
    {
        _loader = new ResourcesLoader(templatePath, () => TransformUtility.Find(SidebarNames.GameUI)?.SceneObject);
    }

    /// <summary>The loader that makes the bar's view; the page gives it its parent before presenting.</summary>
    public ResourcesLoader? resourcesLoader => _loader as ResourcesLoader;

    /// <summary>The page's colouring state.</summary>
    public DataDoll? dataDoll
    {
        get => _dataDoll;
        set => _dataDoll = value;
    }

    /// <summary>The name the view object takes.</summary>
    protected abstract string ViewName { get; }

    /// <summary>The keys of the tabs to make, in order.</summary>
    protected abstract List<string> TabKeys();

    /// <summary>A new item list for the tab, not yet added or presented.</summary>
    protected abstract TList MakeList(TTab tab);

    protected override void Initialize()
    {
        base.Initialize();
        if (!_target.Exists()) return;
        _target!.Name = ViewName;
        _contentTrans = _target.Transform.GetChildByNameRecursively(SidebarNames.Content);
        _secondaryTrans = _target.Transform.GetChildByNameRecursively(SidebarNames.Secondary);

        foreach (var key in TabKeys())
        {
            var tab = Controller<TTab>.Create();
            if (tab.resourcesLoader != null) tab.resourcesLoader.parent = _contentTrans?.SceneObject;
            tab.itemKey = key;
            AddChildController(tab);
        }
        var tabs = items;
        // The first tab is only marked here: its handlers are not attached yet. It makes its list as it loads.
        if (selectedItems.Count == 0 && tabs.Count > 0) tabs[0].Select();
        foreach (var tab in tabs)
        {
            var tapped = tab;
            tab.onClick += () => OnTabClicked(tapped);
            tab.onSelect += () => OnTabSelected(tapped);
        }
        AfterTabsMade(tabs.Count);
    }

    /// <summary>Called once the tabs are made, with their number.</summary>
    protected virtual void AfterTabsMade(int count) { }

    protected override void Deinitialize()
    {
        base.Deinitialize();
        RemoveAllChildControllers();
        ReleaseSwitchLock();
        _currentList = null;
    }

    private void OnTabClicked(TTab tapped)
    {
        foreach (var tab in items)
        {
            if (ReferenceEquals(tab, tapped))
            {
                if (tab.isSelected) continue;
                tab.Select();
                onItemSelected?.Invoke(tab);
            }
            else if (tab.isSelected)
            {
                tab.Unselect();
            }
        }
    }

    private void OnTabSelected(TTab tab)
    {
        if (_currentList == null)
        {
            CreateList(tab);
            return;
        }
        ReleaseSwitchLock();
        var token = ControlObject.Create();
        token.isLocked = true;
        _switchLock = token;
        var old = _currentList;
        _currentList = null;
        RemoveChildController(old);
        var going = old.Dismiss(null, false);
        void Gone()
        {
            if (!ReferenceEquals(_switchLock, token)) return;
            ReleaseSwitchLock();
            if (_isLoaded) CreateList(tab);
        }
        if (going.isCompleted) Gone();
        else going.onComplete += Gone;
    }

    private void CreateList(TTab tab)
    {
        var list = MakeList(tab);
        AddChildController(list);
        list.Present(null);
        _currentList = list;
    }

    private void ReleaseSwitchLock()
    {
        if (_switchLock == null) return;
        _switchLock.isLocked = false;
        _switchLock = null;
    }
}
