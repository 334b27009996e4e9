/*
 * Checks that the pieces popup finds its parts in the packaged template, not just in a view built
 * by hand. The test makes the parent canvas, stores 2 pieces, presents the popup and waits for its
 * view before reading any child, then closes it through the cross.
 */
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Pieces;
using Tintaloo.Game.Tests.Data.SavedState;

namespace Tintaloo.Game.Tests.Game.Pieces;

/// <summary>The pieces popup made from its packaged template under "PopupUI".</summary>
public class PiecesPopupViewTests : IDisposable
{
    private readonly SavedStateFixture _f = new(packaged: true);

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_template_shows_the_count_the_fill_and_the_video_button_and_the_cross_closes_it()
    {
        // The parent must exist under this name before Present, because the view is expected to
        // hang directly below it.
        var popupUi = new SceneObject(UIPiece.ParentName, new RectTransform());
        popupUi.AddComponent<Canvas>();
        UIPiece.SetGetFreeCount(2);
        var popup = UIPiece.Create();
        popup.Present(null);
        // The view is not there straight after Present, so the test polls for it before using
        // popup.target.
        Assert.True(_f.Host.RunUntil(() => popup.target != null, maxFrames: 120));
        _f.Host.RunFrames(5);
        var view = popup.target!.Transform;
        Assert.Same(popupUi.Transform, view.Parent);
        Assert.Equal("2/4", view.GetChildByNameRecursively("Current")!.SceneObject.GetComponentInChildren<Text>(true)!.Content);
        Assert.Equal(0.5f, view.GetChildByNameRecursively("ForeGround")!.SceneObject.GetComponent<Image>()!.FillAmount, 3);
        Assert.True(view.GetChildByNameRecursively("UIButtonRewardVideo")!.SceneObject.ActiveInHierarchy);
        Assert.False(view.GetChildByNameRecursively("Piece1")!.SceneObject.ActiveSelf);

        view.GetChildByNameRecursively("UIButtonContinue")!.SceneObject.GetEvent("OnClick").Invoke(new List<object?>());
        Assert.True(_f.Host.RunUntil(() => popup.target == null, maxFrames: 240));
        // Closing by the cross spends nothing: the 2 stored pieces remain.
        Assert.Equal(2, UIPiece.GetGetFreeCount());
    }
}
