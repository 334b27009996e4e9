namespace Tintaloo.Runtime.Base.Helpers;

public static class MyCollections
{
    /// <summary>An element at a uniformly random index; the collection must not be empty.</summary>
    public static T GetRandom<T>(IList<T> items)
    {
        if (items.Count == 0) throw new ArgumentException("Cannot pick from an empty collection.", nameof(items));
        return items[Random.Shared.Next(items.Count)];
    }
}
