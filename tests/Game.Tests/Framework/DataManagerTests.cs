/*
 * Checks that a store of user values and saved object scales follows the lifetime of scenes. The
 * constructor loads PageA into a headless host, so a test begins with an active scene to file
 * values under. The tests then save values, load, unload or activate scenes through the same host,
 * and read back what is left. State passes between steps through the host and the shared
 * DataManager instance, not through fields of the class.
 */
using System.Numerics;
using Tintaloo.Engine;
using Tintaloo.Framework;

namespace Tintaloo.Game.Tests.Framework;

/// <summary>Values kept for the scene they were saved in, and the resting scale a bounce returns an object to.</summary>
public class DataManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public DataManagerTests()
    {
        // Both pages get empty builders: the tests need scenes to switch between, but no objects
        // in them.
        _host.Scenes.RegisterBuilder("PageA", scene => { });
        _host.Scenes.RegisterBuilder("PageB", scene => { });
        _host.Scenes.LoadScene("PageA");
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Values_belong_to_the_active_scene_and_go_when_it_unloads()
    {
        var store = DataManager.GetInstance();
        Assert.Null(store.GetUserData("never"));
        Assert.False(store.ContainsUserData("never"));

        store.SaveUserData("count", 1);
        store.SaveUserData("count", 2);
        store.SaveUserData(7, null);
        Assert.Equal(2, store.GetUserData("count"));
        // Keys compare by value, a null value is still a value.
        Assert.True(store.ContainsUserData(7));
        // This key is built from characters, so it is a different string object from the literal
        // and can be found only by its value.
        Assert.True(store.ContainsUserData(new string(new[] { 'c', 'o', 'u', 'n', 't' })));

        _host.Scenes.LoadScene("PageB");
        Assert.False(store.ContainsUserData("count"));
        Assert.Null(store.GetUserData("count"));

        // Back on a freshly loaded first page, nothing of its earlier visit is left.
        _host.Scenes.LoadScene("PageA");
        Assert.False(store.ContainsUserData("count"));
    }

    [Fact]
    public void An_additive_scene_gets_a_table_only_on_demand_and_loses_it_when_it_unloads()
    {
        var store = DataManager.GetInstance();
        store.SaveUserData("page", "A");
        var extra = _host.Scenes.LoadScene("PageB", LoadSceneMode.Additive)!;
        _host.Scenes.SetActiveScene(extra);
        Assert.False(store.ContainsUserData("page"));
        store.SaveUserData("extra", true);
        Assert.True(store.ContainsUserData("extra"));

        _host.Scenes.UnloadSceneAsync(extra);
        // The unload is asynchronous, so frames must run before the scene counts as gone.
        _host.RunFrames(2);
        Assert.False(extra.IsLoaded);
        _host.Scenes.SetActiveScene(_host.Scenes.GetSceneByName("PageA")!);
        Assert.Equal("A", store.GetUserData("page"));
        var again = _host.Scenes.LoadScene("PageB", LoadSceneMode.Additive)!;
        _host.Scenes.SetActiveScene(again);
        // The new PageB shares its name with the unloaded one, so a table left behind under that
        // name would show up here.
        Assert.False(store.ContainsUserData("extra"));
    }

    [Fact]
    public void Two_objects_of_one_name_keep_separate_scales_until_a_page_switch()
    {
        var left = new SceneObject("Star");
        var right = new SceneObject("Star");
        left.Transform.LocalScale = new Vector3(2f);
        right.Transform.LocalScale = new Vector3(3f);
        Assert.False(DataManagerShortcuts.ContainsSavedLocalScale(left));

        DataManagerShortcuts.SaveCurrentLocalScale(left);
        DataManagerShortcuts.SaveCurrentLocalScale(right);
        // Changing the scale after the save tells a stored value from a live one: 2 must come
        // back, not 9.
        left.Transform.LocalScale = new Vector3(9f);

        Assert.True(DataManagerShortcuts.ContainsSavedLocalScale(left));
        Assert.Equal(new Vector3(2f), DataManagerShortcuts.GetSavedLocalScale(left));
        Assert.Equal(new Vector3(3f), DataManagerShortcuts.GetSavedLocalScale(right));

        var kept = new SceneObject("Kept");
        // This object outlives the page switch, so its missing scale below shows that the record
        // goes with the scene, not with the object.
        SceneObject.DontDestroyOnLoad(kept);
        DataManagerShortcuts.SaveCurrentLocalScale(kept);
        _host.Scenes.LoadScene("PageB");
        Assert.False(DataManagerShortcuts.ContainsSavedLocalScale(kept));
    }

    [Fact]
    public void A_new_run_starts_with_an_empty_store()
    {
        DataManager.GetInstance().SaveUserData("x", 1);
        // The class's own Dispose runs on this host again after the test, so disposing a host
        // twice has to work.
        _host.Dispose();
        using var next = new HeadlessHost();
        Assert.False(DataManager.GetInstance().ContainsUserData("x"));
    }
}
