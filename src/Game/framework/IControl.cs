namespace Tintaloo.Framework;

/// <summary>A participant of the global input lock.</summary>
public interface IControl
{
    bool isControlled { get; }
    bool isLocked { get; }
}
