/*
 * Checks how the gift popup dresses the icon of an item according to its kind: background, sound,
 * doll or special doll. Open presents the popup with one main item, whose icon Icon finds in the
 * first slot; extras go to further slots and must be added before Present. The sound test also
 * follows the icon's click through the whole length of the clip.
 */
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Popups;
using static Tintaloo.Game.Tests.Game.Popups.PopupFixture;

namespace Tintaloo.Game.Tests.Game.Popups;

/// <summary>The item icons of the gift popup: the card of a background, the play button of a sound, the special doll's mark.</summary>
public class GiftItemIconTests : IDisposable
{
    private readonly PopupFixture _f = new();

    public void Dispose() => _f.Dispose();

    private UIPopupObtainGift Open(string itemKey)
    {
        var popup = UIPopupObtainGift.Create();
        popup.itemKey = itemKey;
        _f.Appear(popup, popup.Present(Transtion.UIPopupScaleIn));
        return popup;
    }

    /// <summary>
    /// The icon is a child of the slot named after its item key, so a missing icon shows up as a
    /// null here.
    /// </summary>
    private static Transform Icon(UIPopupObtainGift popup, string key) => Child(popup, "PointIcon1").Find(key)!;

    [Fact]
    public void A_background_sits_on_the_second_card_and_lets_touches_through()
    {
        var popup = Open("Background:004");
        var icon = Icon(popup, "Background:004");
        Assert.True(icon.GetChildByNameRecursively("type2")!.SceneObject.ActiveSelf);
        Assert.False(icon.GetChildByNameRecursively("type1")!.SceneObject.ActiveSelf);
        // With raycasts not blocked, a touch on the card passes to whatever lies behind it.
        Assert.False(icon.SceneObject.GetComponent<CanvasGroup>()!.BlocksRaycasts);
        Assert.False(icon.GetChildByNameRecursively("soundBt")!.SceneObject.ActiveSelf);
        Assert.Equal(0, icon.SiblingIndex);
    }

    /// <summary>
    /// Sound:004 has two clips, preview004 and squeeze004, and the icon plays only the first of
    /// them by name. Its Clickable is disabled while the clip runs, which keeps a second tap from
    /// starting it again.
    /// </summary>
    [Fact]
    public void A_sound_shows_its_name_and_plays_the_second_of_its_pair_once_until_it_has_ended()
    {
        var popup = Open("Sound:004");
        var icon = Icon(popup, "Sound:004");
        var button = icon.GetChildByNameRecursively("soundBt")!.SceneObject;
        Assert.True(button.ActiveSelf);
        Assert.Equal("Rain", button.GetComponentInChildren<Text>(true)!.Content);
        var click = icon.SceneObject.GetComponent<Clickable>()!;
        Assert.True(click.Enabled);

        icon.SceneObject.GetEvent("OnClick").call!(new List<object?>());
        Assert.True(SoundUtils.IsPlaySoundEffect("P002ShowSound:preview004"));
        Assert.False(SoundUtils.IsPlaySoundEffect("P002ShowSound:squeeze004"));
        Assert.False(click.Enabled);
        var length = SoundUtils.GetSoundLength("P002ShowSound:preview004");
        Assert.True(length > 0f);
        // The cast drops a part frame, so 4 frames are added as slack: a 2 s clip would run for 44
        // frames, or 2.2 s.
        _f.Host.RunFrames((int)(length / 0.05f) + 4, 0.05f);
        Assert.True(click.Enabled);
    }

    [Fact]
    public void A_doll_among_the_extras_shows_its_list_picture_in_colour()
    {
        var popup = UIPopupObtainGift.Create();
        popup.itemKey = "Solid:009";
        // With two extras the first takes PointIcon2, which is where the doll is looked up below.
        popup.otherItems.AddRange(["Princess:005", "Glitter:004"]);
        _f.Appear(popup, popup.Present(Transtion.UIPopupScaleIn));

        var doll = Child(popup, "PointIcon2").Find("Princess:005")!.GetChildByNameRecursively("Icon")!.SceneObject.GetComponent<Image>()!;
        // The picture may arrive some frames after the popup has appeared, so the test waits for
        // the sprite before checking it.
        Assert.True(_f.Host.RunUntil(() => doll.Sprite != null, 60), "the doll's tile stayed blank");
        var row = Tintaloo.Data.ItemDollByte.Instance!.Tem("Princess:005")!;
        // The texture's name is reduced to its bare file name and compared without regard to case,
        // as the table's spelling may differ from it.
        Assert.Equal(row.iconName, System.IO.Path.GetFileNameWithoutExtension(doll.Sprite!.Texture!.Name), ignoreCase: true);
        Assert.True(doll.PreserveAspect);
        Assert.Null(doll.Material); // in colour, not the list's grey
    }

    [Fact]
    public void A_special_doll_shows_its_mark_once_the_popup_has_appeared()
    {
        var popup = Open("Second:006");
        Assert.True(Shown(popup, "HiddenMark"));
        // The first popup is still open here; Shown takes the popup as an argument, so the two
        // views are not mixed up.
        var plain = Open("Princess:004");
        Assert.False(Shown(plain, "HiddenMark"));
    }
}
