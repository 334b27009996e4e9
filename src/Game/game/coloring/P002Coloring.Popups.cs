using Tintaloo.Engine;

namespace Tintaloo.Game.Coloring;

/// <summary>The popups and views the page waits for, and the tutorial it starts.</summary>
public partial class P002Coloring
{
    /// <summary>Free colouring goes on at once; a guest's order first shows its card up close.</summary>
    public void CheckShowLevelUI(Action? callback)
    {
        callback?.Invoke();
    }

    private void PresentCustomerComing(Action? onCancel)
    {
        Log.Info("P002Coloring: a guest arrives");
        onCancel?.Invoke();
    }

    private void PresentDollLock(string dollKey, Action? onConfirm, Action onCancel)
    {
        Log.Info("P002Coloring: '" + dollKey + "' is locked");
        onConfirm?.Invoke();
    }

    private void PresentItemShow(string itemKey, Action onClosed) => onClosed();

    private void PresentFinishPopup(Action onComplete) => onComplete();

    private void AskYesOrNo(string key, Action onConfirm) => onConfirm();

    private void StartColoringGuide() { }

    private void StartKneadGuide() { }

    private void DismissColoringViews(Action onDismissed) => onDismissed();

    private void PresentShowSidebar(Action onPresented) => onPresented();

    private void DismissShowSidebar(Action onDismissed) => onDismissed();

    private void SetDisplayForShowStep() { }

    private void StopReferenceAutoRotate() { }

    private void ShowVipRightMark() { }

    private Transform? FindIdleGuideCell() => null;
}
