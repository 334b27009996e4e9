using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Sidebar;
using Tintaloo.Runtime.DynamicImage;

namespace Tintaloo.Game.Tests.Game.Sidebar;

/// <summary>
/// A side-bar list opened while the texture cache lets go of the sheets nobody holds. The old list's cells give
/// their sheets back before the new list's cells take them again, so a sweep can release a sheet in the very frame
/// the new cells ask for it.
/// </summary>
public class ListIconTextureTests : IDisposable
{
    private readonly SidebarFixture _f = new(width: 540, height: 960);

    public void Dispose() => _f.Dispose();

    /// <summary>The cache's sweep at its worst: every frame, before the frame's tasks run, each texture nobody holds goes.</summary>
    private sealed class ReleaseUnheldEveryFrame : Component
    {
        protected override void Update()
        {
            foreach (var info in DynamicAssetManager.Instance!.Cached.Values.ToList()) info.Dispose(false);
        }
    }

    [Theory]
    [InlineData("Sound")]
    [InlineData("Particle")]
    public void Every_cell_of_a_list_opened_while_its_sheet_is_let_go_shows_its_icon_and_lock(string type)
    {
        var bar = _f.ShowBar();
        new SceneObject("Sweep").AddComponent<ReleaseUnheldEveryFrame>();
        var tab = bar.items.Single(t => t.itemKey == "Show:" + type);
        tab.target!.GetEvent(InteractionType.OnClick).Invoke(new List<object?>());
        Assert.True(_f.Host.RunUntil(() => bar.uiSidebarShowSecondary?.showType == type
            && bar.uiSidebarShowSecondary.operation?.operationState == OperationState.DidAppear, maxFrames: 300));
        _f.Settle();

        var list = bar.uiSidebarShowSecondary!;
        var bound = SidebarFixture.Bound(list.scrollList!);
        Assert.NotEmpty(bound);
        var locks = 0;
        foreach (var (index, item) in bound)
        {
            var cell = (UISidebarShowSecondaryItem)item.Data!;
            var view = item.SceneObject.GetComponent<UISidebarShowSecondaryItemView>()!;
            var icon = view.iconTrans!.SceneObject.GetComponent<Image>()!;
            Assert.True(icon.Sprite?.Texture.Exists() == true, $"cell {index} ({cell.itemKey}) shows no icon");
            Assert.Equal(cell.GetItemConfig(cell.itemKey)!.iconName, icon.Sprite!.Name);
            foreach (var image in item.SceneObject.GetComponentsInChildren<Image>())
            {
                if (!image.IsActiveAndEnabled || image.GetComponent<DynamicAsset>() == null || ReferenceEquals(image, icon)) continue;
                Assert.True(image.Sprite?.Texture.Exists() == true, $"cell {index} ({cell.itemKey}): {image.SceneObject.Name} is blank");
                locks++;
            }
        }
        Assert.True(locks > 0, "no locked cell in view");
    }
}
