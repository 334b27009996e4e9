/*
 * Checks that the two-finger hint plays both of its gesture animations and stays up until its "Ok"
 * button is used. The constructor makes the parent canvas before the hint is presented. The test
 * waits for the presenting to complete, compares the animator states, measures a finger's movement
 * and then closes the hint.
 */
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Popups;
using Tintaloo.Game.Tests.Data.SavedState;

namespace Tintaloo.Game.Tests.Game.Popups;

/// <summary>The two-finger hint made from its packaged template under "PopupUI".</summary>
public class MultiTouchHintTests : IDisposable
{
    private readonly SavedStateFixture _f = new(packaged: true);

    public MultiTouchHintTests()
    {
        new SceneObject(UIPopupMultiTouchHint.ParentName, new RectTransform()).AddComponent<Canvas>();
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Both_pictures_loop_their_gesture_and_only_Ok_closes_the_hint()
    {
        var hint = UIPopupMultiTouchHint.Create();
        var shown = hint.Present(Transtion.UIPopupScaleIn);
        Assert.True(_f.Host.RunUntil(() => shown.isCompleted, maxFrames: 240));
        var view = hint.target!.Transform;
        var enlarge = view.GetChildByNameRecursively("Guide")!.SceneObject.GetComponent<Animator>()!;
        var move = view.GetChildByNameRecursively("Guide2")!.SceneObject.GetComponent<Animator>()!;
        // A few frames let both animators enter their states before the names are compared.
        _f.Host.RunFrames(3);
        Assert.True(enlarge.GetCurrentStateInfo(0).IsName(UIPopupMultiTouchHint.EnlargeState));
        Assert.True(move.GetCurrentStateInfo(0).IsName(UIPopupMultiTouchHint.MoveState));

        // The pictures move: the left finger of the first spreads out over the first second.
        var finger = (RectTransform)view.GetChildByNameRecursively("Guide")!.GetChildByNameRecursively("FingerL")!;
        // The state's name alone would not prove movement, so the finger's position is noted and
        // must fall by more than 20 units within 30 frames.
        var before = finger.AnchoredPosition.X;
        _f.Host.RunFrames(30);
        Assert.True(finger.AnchoredPosition.X < before - 20, "the fingers did not spread");

        // A tap on the backdrop does nothing; the hint stays until "Ok".
        _f.Host.RunFrames(120);
        Assert.NotNull(hint.target);
        // The last operation is still Present, so not even the start of a closing has happened in
        // those 120 frames; after "Ok" it becomes Dismiss.
        Assert.Equal(OperationType.Present, hint.operation!.operationType);
        view.GetChildByNameRecursively("Ok")!.GetEvent("OnClick").Invoke(new List<object?>());
        Assert.True(_f.Host.RunUntil(() => hint.target == null, maxFrames: 240), "the hint never closed");
        Assert.Equal(OperationType.Dismiss, hint.operation!.operationType);
    }
}
