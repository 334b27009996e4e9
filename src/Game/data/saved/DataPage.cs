namespace Tintaloo.Data;

/// <summary>
/// Which page is shown, which was shown before and which a switch is heading for, each page's ready flag, and
/// the page-switch events. Kept in memory only: every run starts with no page.
/// </summary>
public sealed class DataPage : DataBase<DataPage>
{
    /// <summary>[target page (<see cref="PageNumber"/>)]: a page switch starts.</summary>
    public event DataDelegate? onWillGotoPage;

    /// <summary>[page (<see cref="PageNumber"/>)]: a page has started.</summary>
    public event DataDelegate? onEnterPage;

    private PageNumber _lastPage = PageNumber.None;
    private PageNumber _currentPage = PageNumber.None;
    private PageNumber _willGotoPage = PageNumber.None;
    private readonly Dictionary<PageNumber, bool> _pageReadyDict = new();

    public PageNumber lastPage => _lastPage;

    public PageNumber currentPage => _currentPage;

    /// <summary>The target of a switch under way; None otherwise.</summary>
    public PageNumber willGotoPage => _willGotoPage;

    public void WillGotoPage(PageNumber pageNumber)
    {
        _willGotoPage = pageNumber;
        onWillGotoPage?.Invoke([pageNumber]);
    }

    public void EnterPage(PageNumber pageNumber)
    {
        _lastPage = _currentPage;
        _currentPage = pageNumber;
        _willGotoPage = PageNumber.None;
        onEnterPage?.Invoke([pageNumber]);
    }

    /// <summary>The page's ready flag; true for a page that has none.</summary>
    public bool GetPageReady(PageNumber pageNumber) => !_pageReadyDict.TryGetValue(pageNumber, out var ready) || ready;

    public void SetPageReady(PageNumber pageNumber, bool value) => _pageReadyDict[pageNumber] = value;
}
