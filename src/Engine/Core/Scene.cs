/*
 * Holds the ordered top-level objects of one scene; deeper objects are reached through their
 * transforms. SceneObject enters and leaves this list as it is created, moved or destroyed, and
 * reads IsLoaded to decide whether it may be active.
 */
namespace Tintaloo.Engine;

public enum LoadSceneMode { Single, Additive }

/// <summary>A loaded container of root objects.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name, bool persistent = false)
    {
        Name = name;
        IsPersistent = persistent;
    }

    public string Name { get; }
    public bool IsPersistent { get; }
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<SceneObject> Roots => _roots;
    public int RootCount => _roots.Count;

    internal void AddRoot(SceneObject o) { if (!_roots.Contains(o)) _roots.Add(o); }
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);
    internal int IndexOfRoot(SceneObject o) => _roots.IndexOf(o);

    internal void MoveRoot(SceneObject o, int index)
    {
        if (!_roots.Remove(o)) return;
        // The index counts places after the removal. With roots A, B, C, moving A to 2 leaves B, C
        // and inserts at 2, giving B, C, A.
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
    }

    /// <summary>Roots first in order, then depth-first through each root, inactive objects included.</summary>
    public SceneObject? FindObject(string name)
    {
        foreach (var r in _roots)
            if (r.Name == name) return r;
        foreach (var r in _roots)
        {
            var t = r.Transform.FindDeep(name);
            if (t != null) return t.SceneObject;
        }
        return null;
    }

    public override string ToString() => Name;
}
