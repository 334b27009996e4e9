using System.Collections;
using Tintaloo.Engine;

namespace Tintaloo.Framework;

/// <summary>
/// The base of lists whose children are item controllers of class <typeparamref name="TItem"/>. Each list has a
/// canvas and a ray caster of its own. Its items are presented one every two frames, in child order, while the
/// list itself reaches DidLoad one frame after its children start arriving.
/// </summary>
public class UIListBase<T, TItem> : UIGroupBase<T> where T : UIListBase<T, TItem>, new() where TItem : UIListItemBase<TItem>, new()
{
    /// <summary>The running staggered presentation of the items.</summary>
    protected StepTask? _presentChildrenCoroutine;

    /// <summary>The children that are items, in child order.</summary>
    public virtual List<TItem> items
    {
        get
        {
            var list = new List<TItem>();
            foreach (var child in children)
                if (child is TItem item) list.Add(item);
            return list;
        }
    }

    /// <summary>The items that are selected.</summary>
    public virtual List<TItem> selectedItems
    {
        get
        {
            var list = new List<TItem>();
            foreach (var item in items)
                if (item.isSelected) list.Add(item);
            return list;
        }
    }

    protected override void Initialize()
    {
        base.Initialize();
        if (!_target.Exists()) return;
        _target!.GetOrAddComponent<Canvas>();
        _target.GetOrAddComponent<GraphicRaycaster>();
    }

    protected override IEnumerator PresentChildren()
    {
        _presentChildrenCoroutine = ControllerManager.StartControllerCoroutine(CustomPresentChildren());
        yield return null;
    }

    /// <summary>Presents child i, waits two frames, then the next; the number of children is read again before each.</summary>
    protected virtual IEnumerator CustomPresentChildren()
    {
        for (var i = 0; i < children.Count; i++)
        {
            children[i].Present(null);
            yield return null;
            yield return null;
        }
    }

    protected override IEnumerator DismissChildren()
    {
        if (_presentChildrenCoroutine != null)
        {
            ControllerManager.StopControllerCoroutine(_presentChildrenCoroutine);
            _presentChildrenCoroutine = null;
        }
        return base.DismissChildren();
    }
}
