using System.Collections;
using System.Numerics;
using Tintaloo.Engine;

namespace ZORVA.MODULE;

/// <summary>A draggable UI element that snaps to the nearest edge of its parent when it starts and after each drag.</summary>
public sealed class FloatingGraphic : Component, IDragHandler, IBeginDragHandler, IEndDragHandler, IInitializePotentialDragHandler
{
    public Action<RectTransform>? OnAdhereLeft;
    public Action<RectTransform>? OnAdhereRight;
    public Action<RectTransform>? OnAdhereUp;
    public Action<RectTransform>? OnAdhereDown;
    public Action<PointerEventData>? OnPotentialDrag;

    /// <summary>Distance of the snap position from the left (X), top (Y), right (Z) and bottom (W) edges.</summary>
    public Vector4 offset;

    private RectTransform? _rectTransform;
    private Canvas? _canvas;

    private RectTransform? Rect => _rectTransform ??= Transform as RectTransform;

    protected override void Start()
    {
        _canvas = Transform.Root.SceneObject.GetComponent<Canvas>();
        Adhere();
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.Delta == Vector2.Zero || Rect == null) return;
        var scale = _canvas?.ScaleFactor ?? 1f;
        Rect.AnchoredPosition += eventData.Delta / scale;
    }

    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnEndDrag(PointerEventData eventData) => Adhere();

    public void OnInitializePotentialDrag(PointerEventData eventData) => OnPotentialDrag?.Invoke(eventData);

    public enum Edge { Left, Right, Up, Down }

    /// <summary>The edge and position an element at <paramref name="at"/> snaps to in a parent of the given size.</summary>
    public static (Edge Edge, Vector2 Position) NearestEdge(Vector2 at, float w, float h, Vector4 offset)
    {
        var horizontal = at.X <= 0 ? (Edge.Left, new Vector2(offset.X - w / 2, at.Y)) : (Edge.Right, new Vector2(w / 2 + offset.Z, at.Y));
        var vertical = at.Y <= 0 ? (Edge.Down, new Vector2(at.X, offset.W - h / 2)) : (Edge.Up, new Vector2(at.X, h / 2 + offset.Y));
        return Vector2.Distance(at, horizontal.Item2) <= Vector2.Distance(at, vertical.Item2) ? horizontal : vertical;
    }

    private void Adhere()
    {
        if (Rect == null || Transform.Parent is not RectTransform parent) return;
        var size = parent.Rect;
        var (edge, position) = NearestEdge(Rect.AnchoredPosition, size.Width, size.Height, offset);
        StartTask(SnapNextFrame(edge, position));
    }

    private IEnumerator SnapNextFrame(Edge edge, Vector2 position)
    {
        yield return null;
        var rect = Rect!;
        rect.AnchoredPosition = position;
        (edge switch { Edge.Left => OnAdhereLeft, Edge.Right => OnAdhereRight, Edge.Up => OnAdhereUp, _ => OnAdhereDown })?.Invoke(rect);
    }
}
