/*
 * Pins down the ordering rules of the LruCache map through its public calls: which of them move an
 * entry to the recent end, what storing null does, which misuse throws, and how enumeration and
 * clearing behave. Each test starts from the three entries built by Abc, and the order is read
 * back as one string of joined keys, oldest first. That reading enumerates the map, so the tests
 * also rely on enumeration not counting as an access.
 */
namespace Tintaloo.Game.Tests.Runtime.LruCache;

// Inside the namespace, so this map wins over the framework's own generic OrderedDictionary.
using Tintaloo.Runtime.LruCache;

public class OrderedDictionaryTests
{
    private static OrderedDictionary<string, string> Abc(bool accessOrder = true)
    {
        var map = new OrderedDictionary<string, string>(accessOrder);
        map.Add("a", "1");
        map.Add("b", "2");
        map.Add("c", "3");
        return map;
    }

    private static string Order<T>(OrderedDictionary<string, T> map) => string.Concat(map.Select(kv => kv.Key));

    [Theory]
    [InlineData(true, "bca")]
    [InlineData(false, "abc")]
    public void A_lookup_moves_the_entry_to_the_recent_end_only_in_access_order(bool accessOrder, string expected)
    {
        var map = Abc(accessOrder);
        Assert.True(map.TryGetValue("a", out var v));
        Assert.Equal("1", v);
        Assert.Equal(expected, Order(map));
        // In access order "a" is already last by now, so this read must leave the order as it
        // stands in both modes.
        Assert.Equal("1", map["a"]);
        Assert.Equal(expected, Order(map));
    }

    [Fact]
    public void Membership_tests_do_not_count_as_access()
    {
        var map = Abc();
        Assert.True(map.ContainsKey("a"));
        // The key alone decides: the map holds "1" under "a", yet a pair with another value is
        // still reported as contained.
        var sameKey = map.Contains(new KeyValuePair<string, string>("a", "other value"));
        Assert.True(sameKey);
        Assert.False(map.TryGetValue("zz", out _));
        Assert.Equal("abc", Order(map));
    }

    [Fact]
    public void Setting_replaces_at_the_recent_end_and_setting_null_only_removes()
    {
        var map = Abc();
        map["a"] = "new";
        Assert.Equal("bca", Order(map));
        Assert.Equal(new[] { "2", "3", "new" }, map.Values);
        // Null is not stored but takes "b" out, so bca becomes ca and Count drops to 2.
        map["b"] = null!;
        Assert.Equal("ca", Order(map));
        Assert.Equal(2, map.Count);
        // Setting an absent key adds it at the recent end, with no Add needed first.
        map["d"] = "4";
        Assert.Equal("cad", Order(map));
    }

    [Fact]
    public void Misuse_is_an_error()
    {
        var map = Abc();
        // Add refuses a key that is present, where the indexer would replace its value.
        Assert.Throws<ArgumentException>(() => map.Add("a", "again"));
        Assert.Throws<KeyNotFoundException>(() => map["missing"]);
        Assert.Equal("key", Assert.Throws<ArgumentNullException>(() => map[null!]).ParamName);
        Assert.Equal("key", Assert.Throws<ArgumentNullException>(() => map[null!] = "x").ParamName);
        Assert.False(map.Remove("missing"));
    }

    [Fact]
    public void An_enumeration_survives_removing_the_entry_it_stands_on()
    {
        var map = Abc();
        var seen = new List<string>();
        foreach (var kv in map)
        {
            seen.Add(kv.Key);
            // The enumerator has to find "b" after "a" was taken out, so a removal may neither
            // invalidate it nor cut its way to the next entry.
            map.Remove(kv.Key);
        }
        Assert.Equal(new[] { "a", "b", "c" }, seen);
        Assert.Empty(map);
    }

    [Fact]
    public void Restarting_an_enumeration_begins_before_the_first_entry()
    {
        var map = Abc();
        using var e = map.GetEnumerator();
        Assert.True(e.MoveNext());
        Assert.True(e.MoveNext());
        Assert.Equal("b", e.Current.Key);
        // Had Reset stopped on the first entry instead of before it, the next MoveNext would give
        // "b".
        e.Reset();
        Assert.True(e.MoveNext());
        Assert.Equal("a", e.Current.Key);
    }

    [Fact]
    public void Clear_and_CopyTo_keep_the_list_consistent()
    {
        var map = Abc();
        var array = new KeyValuePair<string, string>[4];
        map.CopyTo(array, 1);
        Assert.Equal(new[] { "a", "b", "c" }, array.Skip(1).Select(kv => kv.Key));
        map.Clear();
        Assert.Empty(map);
        // An Add after Clear would show any link left to the old entries: the order must be "z"
        // alone.
        map.Add("z", "9");
        Assert.Equal("z", Order(map));
    }
}
