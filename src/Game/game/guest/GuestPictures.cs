using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;

namespace Tintaloo.Game.Guest;

/// <summary>Loads a level's guest head and a doll's list picture into images of the guest's views.</summary>
public static class GuestPictures
{
    /// <summary>Puts the guest head of the level row <paramref name="levelKey"/> into each image once it has loaded; a missing row or picture leaves them as they are.</summary>
    public static void LoadGuestHead(string? levelKey, params Image?[] images)
    {
        if (string.IsNullOrEmpty(levelKey)) return;
        var row = LevelByte.Instance?.Tem(levelKey);
        if (row == null || string.IsNullOrEmpty(row.Guest))
        {
            Log.Warning("GuestPictures: no guest picture for " + levelKey);
            return;
        }
        var path = (row.GuestImgPath ?? "") + row.Guest;
        Utilities.LoadByRelativePathPromise<Sprite>(path)
            .Then(sprite =>
            {
                foreach (var image in images)
                    if (image.Exists()) image!.Sprite = sprite;
            })
            .Catch(e => Log.Warning($"GuestPictures: the guest picture {path} cannot be loaded ({e.Message})"));
    }

    /// <summary>Shows the list picture of the doll the level's guest wants in <paramref name="image"/> once it has loaded.</summary>
    public static void LoadWantedDollIcon(string? levelKey, RawImage? image)
    {
        if (string.IsNullOrEmpty(levelKey) || image == null) return;
        var dollKey = LevelByte.Instance?.Tem(levelKey)?.Task;
        if (string.IsNullOrEmpty(dollKey)) return;
        var doll = ItemDollByte.Instance?.Tem(dollKey);
        if (doll == null || string.IsNullOrEmpty(doll.iconName))
        {
            Log.Warning("GuestPictures: no list picture for the doll " + dollKey);
            return;
        }
        var path = (doll.iconPath ?? "") + doll.iconName;
        Utilities.LoadByRelativePathPromise<Texture>(path)
            .Then(texture =>
            {
                if (image.Exists()) image.Texture = texture;
            })
            .Catch(e => Log.Warning($"GuestPictures: the doll picture {path} cannot be loaded ({e.Message})"));
    }
}
