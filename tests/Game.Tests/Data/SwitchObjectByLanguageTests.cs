/*
 * Checks that SwitchObjectByLanguage shows the child with the channel language's suffix, hides its
 * siblings and carries that language into the settings asset. The channel language and the
 * children are set up before the component is added, because adding it applies the choice with no
 * frame step.
 */
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Platform;
using Tintaloo.Runtime.Base;
using static Tintaloo.Game.Tests.Data.TableFixture;

namespace Tintaloo.Game.Tests.Data;

public class SwitchObjectByLanguageTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// The host field is initialised before this body runs, so its resources exist when the asset
    /// is added. Starting from English means a later Chinese setting must have come from the
    /// channel.
    /// </summary>
    public SwitchObjectByLanguageTests() => SetLanguage(SystemLanguage.English);

    public void Dispose() => _host.Dispose();

    private static SceneObject WithChildren(params string[] names)
    {
        var parent = new SceneObject("Title");
        foreach (var name in names) new SceneObject(name).Transform.SetParent(parent.Transform);
        return parent;
    }

    private static bool Shown(SceneObject parent, string child) => parent.Transform.Find(child)!.SceneObject.ActiveSelf;

    [Theory]
    [InlineData("chinese", true)]
    [InlineData("english", false)]
    [InlineData("", false)]
    public void Only_the_children_of_the_channel_language_are_shown(string channelLanguage, bool chinese)
    {
        DesktopPlatform.Current.Settings.ChannelLanguage = channelLanguage;
        var parent = WithChildren("Logo@cn", "Logo@en", "Logo", "Logo@cnx");
        parent.AddComponent<SwitchObjectByLanguage>();

        Assert.Equal(chinese, Shown(parent, "Logo@cn"));
        Assert.Equal(!chinese, Shown(parent, "Logo@en"));
        Assert.False(Shown(parent, "Logo"));
        Assert.False(Shown(parent, "Logo@cnx"));
    }

    [Fact]
    public void The_channel_language_becomes_the_settings_language_and_picks_the_named_variant()
    {
        DesktopPlatform.Current.Settings.ChannelLanguage = "chinese";
        // The English child comes first, so returning the first "Logo" variant would fail.
        var parent = WithChildren("Logo@en", "Logo@cn");
        var component = parent.AddComponent<SwitchObjectByLanguage>();

        Assert.Equal("chinese", SwitchObjectByLanguage.GetLanguage());
        Assert.Equal(SystemLanguage.Chinese, SettingReader.ScriptableObject!.Language);
        Assert.Same(parent.Transform.Find("Logo@cn")!.SceneObject, component.GetTargetLanguageObject("Logo"));
        Assert.Null(component.GetTargetLanguageObject("Missing"));
    }
}
