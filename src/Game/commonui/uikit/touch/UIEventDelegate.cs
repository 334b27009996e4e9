using System.Numerics;
using Tintaloo.Engine;

namespace ZVLibraryEngineUI;

/// <summary>
/// Turns the press, drag, click and double-click notifications of its object into five events, keeping the first
/// touch's positions in screen pixels for the subscribers. The notifications arrive by name from whatever input
/// system sends them.
/// </summary>
public class UIEventDelegate : Component
{
    public delegate void EventParams(UIEventDelegate sender);

    public event EventParams? OnTouchBegin;
    public event EventParams? OnTouchEnd;
    public event EventParams? OnMoving;
    public event EventParams? OnDoubleTouch;
    public event EventParams? OnSingleClick;

    /// <summary>Where the touch began.</summary>
    public Vector2 PixelTouchBeginPos;
    /// <summary>Where the touch is now.</summary>
    public Vector2 PixelLastTouchPos;
    /// <summary>How far it moved since the previous frame.</summary>
    public Vector2 PixelOffsetPos;
    /// <summary>How far it moved since it began.</summary>
    public Vector2 PixelTotalOffsetPos;

    public void OnPress(bool isPressed)
    {
        if (isPressed)
        {
            var (position, _) = FirstTouch();
            PixelTouchBeginPos = position;
            PixelLastTouchPos = position;
            OnTouchBegin?.Invoke(this);
            return;
        }
        TakeMovement();
        OnTouchEnd?.Invoke(this);
    }

    public void OnDrag(Vector2 delta)
    {
        TakeMovement();
        OnMoving?.Invoke(this);
    }

    public void OnClick() => OnSingleClick?.Invoke(this);

    public void OnDoubleClick() => OnDoubleTouch?.Invoke(this);

    private void TakeMovement()
    {
        var (position, moved) = FirstTouch();
        PixelOffsetPos = moved;
        PixelLastTouchPos = position;
        PixelTotalOffsetPos = position - PixelTouchBeginPos;
    }

    /// <summary>
    /// The first touch's position and movement since the previous frame. With no finger down (a mouse, or a
    /// finger already lifted) the pointer's position stands in and the movement is counted from the last one kept.
    /// </summary>
    private (Vector2 Position, Vector2 Moved) FirstTouch()
    {
        if (Input.TouchCount > 0)
        {
            var t = Input.GetTouch(0);
            return (t.Position, t.DeltaPosition);
        }
        var m = Input.MousePosition;
        var p = new Vector2(m.X, m.Y);
        return (p, p - PixelLastTouchPos);
    }
}
