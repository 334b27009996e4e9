namespace Tintaloo.Data;

/// <summary>
/// The change event of the saved-state classes: one list of values whose positions each event fixes
/// (integers, booleans and page numbers boxed, keys as text). Raise it with <c>?.Invoke</c> so that an event
/// without listeners builds no list.
/// </summary>
public delegate void DataDelegate(object[] values);
