using Tintaloo.Engine;
using Tintaloo.Framework;

namespace Tintaloo.Game.Guest;

/// <summary>The chat's script: the start lines at their times, the items they present and the follow-scroll.</summary>
public sealed partial class CustomersDemands
{
    public const float LastLineScroll = 0.3f;
    public const float SkipLineScroll = 0.5f;

    /// <summary>Schedules the seven start lines and calls <paramref name="callback"/> 3 s later.</summary>
    public void SendChatMessage(Action? callback)
    {
        PlayStartLines(false);
        if (callback != null) _timers.After(ButtonsDelay, callback);
    }

    public void ShowNpcDialog1(bool reLoading) => GuestLine(GuestLines.Start01, reLoading, 0f);
    public void ShopKeeperDialog1(bool reLoading) => ShopKeeperLine(GuestLines.Start02, reLoading, 0f);
    public void ShowNpcDialog2(bool reLoading) => GuestLine(GuestLines.Start03, reLoading, 0f);
    public void ShopKeeperDialog2(bool reLoading) => ShopKeeperLine(GuestLines.Start04, reLoading, 0f);
    public void ShowNpcDialog3(bool reLoading) => GuestLine(GuestLines.Start05, reLoading, 0f);

    /// <summary>The wanted doll's picture: always presented, at its line's time or at once.</summary>
    public void ShowNpcModel(bool reLoading)
    {
        var row = GuestLines.Row(currentLevelIdx, GuestLines.Start06);
        void Present()
        {
            var show = NpcShowModel.Create();
            show.currentKey = currentLevelIdx;
            show.headKey = levelKey;
            var op = PresentItem(show, 0f);
            if (!reLoading || op == null) return;
            if (op.isCompleted) show.RemoveLight();
            else op.onComplete += show.RemoveLight;
        }
        if (reLoading) Present();
        else _timers.After(row?.TimeCD ?? 0f, Present);
    }

    /// <summary>The shopkeeper's last start line, scrolled into view when timed.</summary>
    public void ShopKeeperDialog3(bool reLoading) => ShopKeeperLine(GuestLines.Start07, reLoading, reLoading ? 0f : LastLineScroll);

    /// <summary>Schedules the two skip lines and calls <paramref name="onFinsh"/> 2.1 s later.</summary>
    public void SendSkipMessage(Action? onFinsh)
    {
        _timers.After(0.5f, ShowNpcSkip1);
        _timers.After(1.3f, ShowNpcSkip2);
        if (onFinsh != null) _timers.After(2.1f, onFinsh);
    }

    public void ShowNpcSkip1() => PresentGuestBubble(GuestLines.Row(currentLevelIdx, GuestLines.Skip01)?.txt, SkipLineScroll, skipEmpty: true);

    public void ShowNpcSkip2() => PresentGuestBubble(GuestLines.Row(currentLevelIdx, GuestLines.Skip02)?.txt, SkipLineScroll, skipEmpty: true);

    /// <summary>
    /// Follows one item as it arrives: once its view is in the content and the content is taller than the viewport,
    /// the content slides up in <paramref name="scrollTime"/> seconds so the item's bottom shows.
    /// </summary>
    public void DialogDoAppear(Operation operation, float scrollTime)
    {
        operation.onOperationStateChanged += state =>
        {
            if (state != OperationState.DidLoad || contentTrans is not RectTransform content || !content.SceneObject.Exists()) return;
            verticalGr?.ForceRebuild();
            var height = content.Rect.Height;
            if (height <= viewportHeight) return;
            var tween = Tween.LocalMoveY(content, height - viewportHeight + 20f, scrollTime).SetEase(Ease.Linear);
            _scrolls.RemoveAll(t => !t.IsActive);
            _scrolls.Add(tween);
        };
    }

    private void PlayStartLines(bool reLoading)
    {
        ShowNpcDialog1(reLoading);
        ShopKeeperDialog1(reLoading);
        ShowNpcDialog2(reLoading);
        ShopKeeperDialog2(reLoading);
        ShowNpcDialog3(reLoading);
        ShowNpcModel(reLoading);
        ShopKeeperDialog3(reLoading);
    }

    private void GuestLine(string line, bool reLoading, float scroll) =>
        StartLine(line, reLoading, text => PresentGuestBubble(text, scroll, skipEmpty: true));

    private void ShopKeeperLine(string line, bool reLoading, float scroll) =>
        StartLine(line, reLoading, text => PresentShopKeeperBubble(text, scroll));

    // A start line with an empty text shows nothing; the others show at once or at their time.
    private void StartLine(string line, bool reLoading, Action<string> present)
    {
        var row = GuestLines.Row(currentLevelIdx, line);
        var text = row?.txt;
        if (string.IsNullOrEmpty(text)) return;
        if (reLoading) present(text);
        else _timers.After(row!.TimeCD, () => present(text));
    }

    private void PresentGuestBubble(string? text, float scroll, bool skipEmpty)
    {
        if (skipEmpty && string.IsNullOrEmpty(text)) return;
        var bubble = NpcDialog.Create();
        bubble.headKey = levelKey;
        bubble.currentKey = currentLevelIdx;
        bubble.itemKey = text;
        PresentItem(bubble, scroll);
    }

    private void PresentShopKeeperBubble(string? text, float scroll)
    {
        var bubble = ShopKeeperDialog.Create();
        bubble.itemKey = text;
        PresentItem(bubble, scroll);
    }

    // Items are made in the content, in the order they are presented; null when the chat's view is gone.
    private Operation? PresentItem<T>(Controller<T> item, float scroll) where T : Controller<T>, new()
    {
        if (contentTrans == null || !contentTrans.SceneObject.Exists()) return null;
        if (item.loader is ResourcesLoader loader) loader.parent = contentTrans!.SceneObject;
        if (scroll > 0f)
        {
            // The view may be made within Present itself, so the follow goes on the operation as soon as it exists.
            item.onOperationChanged = op =>
            {
                item.onOperationChanged = null;
                DialogDoAppear(op, scroll);
            };
        }
        return item.Present(null);
    }
}
