namespace Tintaloo.Framework;

/// <summary>The controller lifecycle step an operation reached last; each is set right after the hook of that name.</summary>
public enum OperationState
{
    None = 0,
    Initialize = 1,
    Deinitialize = 2,
    WillLoad = 3,
    DidLoad = 4,
    WillUnload = 5,
    DidUnload = 6,
    WillAppear = 7,
    DidAppear = 8,
    WillDisappear = 9,
    DidDisappear = 10,
}
