using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Finish;
using Tintaloo.Game.Guest;
using Tintaloo.Game.Popups;

namespace Tintaloo.Game.Coloring;

/// <summary>The popups and views the page waits for, and the tutorial it starts.</summary>
public partial class P002Coloring
{
    /// <summary>
    /// Free colouring goes on at once. A guest's order shows its card up close, the guest's doll turns once, the card
    /// goes back to its corner, and once it is there the doll keeps turning slowly and the chain goes on.
    /// </summary>
    public void CheckShowLevelUI(Action? callback)
    {
        var card = _uiViewLevelGrade;
        if (!IsLevelMode || card == null || !card.target.Exists())
        {
            callback?.Invoke();
            return;
        }
        var token = LockInput();
        Action? zoomedOut = null;
        zoomedOut = () =>
        {
            card.onZoomOutCompleted -= zoomedOut;
            _referenceUiDisplayDoll?.AutoRotate();
            callback?.Invoke();
        };
        card.onZoomOutCompleted += zoomedOut;
        Tween.Delay(0f, () => card.ZoomIn(() =>
        {
            var view = _referenceDoll?.dollView;
            void Back() => Tween.Delay(0f, () =>
            {
                if (card.isZoomIn) card.ZoomOut(null);
                UnlockInput(token);
            });
            if (view == null) Back();
            else view.RoundLocalY(ReferenceTurnSeconds, Back);
        }));
    }

    /// <summary>A guest arrives; the chain goes on when the popup (or the chat opened from it) is closed.</summary>
    private void PresentCustomerComing(Action? onCancel)
    {
        var popup = UIPopupCustomerComing.Create();
        popup.onCancel += () => onCancel?.Invoke();
        WhenNotShown(popup, popup.Present(Transtion.UIPopupScaleIn), onCancel);
    }

    /// <summary>The locked doll offered for a video: unlocked, the chain goes on; declined, the page moves on to another doll.</summary>
    private void PresentDollLock(string dollKey, Action? onConfirm, Action onCancel)
    {
        var popup = UIPopupDollLock.Create();
        popup.dollKey = dollKey;
        popup.onConfirm += () => onConfirm?.Invoke();
        popup.onCancel += onCancel;
        // A popup that cannot be shown cannot be declined either: the child colours the doll.
        WhenNotShown(popup, popup.Present(Transtion.UIPopupScaleIn), onConfirm);
    }

    /// <summary>A doll a video can still win, shown before the next doll; the first close of the popup, however it comes, runs the action once.</summary>
    private void PresentItemShow(string itemKey, Action onClosed)
    {
        var popup = UIPopupItemShow.Create();
        popup.itemKey = itemKey;
        var done = false;
        void Once()
        {
            if (done) return;
            done = true;
            onClosed();
        }
        Action<Operation>? listener = null;
        listener = operation =>
        {
            if (operation.operationType != OperationType.Dismiss) return;
            operation.onComplete += () =>
            {
                popup.onOperationChanged -= listener;
                Once();
            };
        };
        popup.onOperationChanged += listener;
        WhenNotShown(popup, popup.Present(Transtion.UIPopupScaleIn), Once);
    }

    /// <summary>The guest's grade for the order, shown on the reference doll's display; its end leaves the page.</summary>
    private void PresentFinishPopup(Action onComplete)
    {
        var popup = UIPopupFinish.Create();
        popup.uiDisplayDoll = _referenceUiDisplayDoll;
        popup.onComplete += onComplete;
        WhenNotShown(popup, popup.Present(Transtion.UIPopupScaleIn), onComplete);
    }

    /// <summary>The yes-or-no question of the text key; "Yes" runs the action once the dialog has closed, "No" nothing.</summary>
    private void AskYesOrNo(string key, Action onConfirm)
    {
        var dialog = UIPopupYesOrNo.Create();
        dialog.stringKey = key;
        dialog.onConfirm += onConfirm;
        WhenNotShown(dialog, dialog.Present(Transtion.UIPopupScaleIn), null);
    }

    /// <summary>
    /// A popup whose presentation ends without a view (its template failed to load) can never answer: the error is
    /// logged and what waited for its answer goes on.
    /// </summary>
    private static void WhenNotShown(IController popup, Operation presented, Action? goOn)
    {
        void Check()
        {
            if (popup.target.Exists()) return;
            Log.Error("P002Coloring: " + popup.GetType().Name + " could not be shown; the page goes on without it");
            goOn?.Invoke();
        }
        if (presented.isCompleted) Check();
        else presented.onComplete += Check;
    }

    /// <summary>The colouring lessons of the stored count, one after the other.</summary>
    private void StartColoringGuide() => BeginColoringGuide();

    /// <summary>The squeeze lessons of step 2, one after the other.</summary>
    private void StartKneadGuide() => BeginKneadGuide();

}
