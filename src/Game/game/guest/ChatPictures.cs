using Tintaloo.Engine;

namespace Tintaloo.Game.Guest;

/// <summary>
/// Where the chat reads the pictures the picture-list page renders (the wanted doll, its background alone, the doll
/// just finished) and sets the page's flag that a popup is on screen. One place, so the chat items and the chat
/// itself name the page's shared state once.
/// </summary>
internal static class ChatPictures
{
    private sealed class RunData
    {
        public Texture? DialogModel;
        public Texture? PaintModel;
        public Texture? Sky;
        public bool OtherPopupShowing;
    }

    private static RunData S => RunState.Get<RunData>();

    public static Texture? dialogModel { get => S.DialogModel; set => S.DialogModel = value; }

    public static Texture? paintModel { get => S.PaintModel; set => S.PaintModel = value; }

    public static Texture? sky { get => S.Sky; set => S.Sky = value; }

    public static bool otherPopupShowing { get => S.OtherPopupShowing; set => S.OtherPopupShowing = value; }
}
