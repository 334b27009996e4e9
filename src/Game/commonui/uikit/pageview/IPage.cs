namespace Tintaloo.CommonUI.MoreGames.UI;

/// <summary>Something that can be turned to a page by its index (the paged view, for its dots).</summary>
public interface IPage
{
    void ShowPage(int index);
}
