/*
 * Runs each control as a single call that both handles input and draws, depending on the type of
 * the current GuiEvent. Rectangles are shifted by the active GuiSystem's offset, mouse tests also
 * respect its clip, and Repaint passes send fills and text to it. Interaction carries over between
 * passes through the control ids kept in HotControl and KeyboardControl, so controls must be
 * called in the same order on each pass. Groups and scroll views push an offset and clip that
 * their End call pops, so the calls must pair up.
 */
using System.Numerics;

namespace Tintaloo.Engine;

/// <summary>
/// Immediate-mode controls for the developer tools, called from <see cref="GuiBehaviour.OnGUI"/>: labels, boxes,
/// buttons, toggles, selection grids, text fields, groups and scroll views. Rectangles are in GUI space (pixels
/// from the window's top-left, y down), relative to the enclosing group or scroll view.
/// </summary>
public static class Gui
{
    /// <summary>
    /// Supplies the style when a call passes none. The toggle's box and mark and the scroll view's
    /// background are read from here even when a style is passed.
    /// </summary>
    public static GuiSkin Skin { get; set; } = new();
    /// <summary>False: controls draw dimmed and do not react.</summary>
    public static bool Enabled { get; set; } = true;
    /// <summary>Multiplies everything drawn.</summary>
    public static Color Color { get; set; } = Color.White;
    /// <summary>
    /// Tints the fill behind a control in Paint, including a background texture. Text and
    /// DrawTexture are not affected.
    /// </summary>
    public static Color BackgroundColor { get; set; } = Color.White;
    /// <summary>
    /// Tints the text drawn by Paint and nothing else.
    /// </summary>
    public static Color ContentColor { get; set; } = Color.White;

    /// <summary>
    /// Restores Enabled and the three tints, so a change made by one GUI method does not leak into
    /// the next use. Skin is kept.
    /// </summary>
    internal static void ResetState()
    {
        Enabled = true;
        Color = BackgroundColor = ContentColor = Color.White;
    }

    /// <summary>
    /// Null while no GUI system is active; controls then draw nothing and value controls hand back
    /// what they were given.
    /// </summary>
    private static GuiSystem? Sys => GuiSystem.Active;
    /// <summary>
    /// Read again on each access. Use() changes the type of this same object, so a later control
    /// sees Used and skips its input cases.
    /// </summary>
    private static GuiEvent E => GuiEvent.Current;

    /// <summary>A number for a control, the same on every pass while the controls stay the same.</summary>
    public static int GetControlId() => Sys?.NextControlId() ?? 0;

    /// <summary>The keyboard focus (a text field's control id), 0 for none.</summary>
    public static int KeyboardControl { get => Sys?.KeyboardControl ?? 0; set { if (Sys != null) Sys.KeyboardControl = value; } }
    /// <summary>
    /// The id of the control being held by the mouse, 0 for none. It is set on press and cleared on
    /// release, and it decides which button receives the release.
    /// </summary>
    public static int HotControl { get => Sys?.HotControl ?? 0; set { if (Sys != null) Sys.HotControl = value; } }

    private static Rect Abs(Rect r) => Sys == null ? r : new Rect(r.X + Sys.Offset.X, r.Y + Sys.Offset.Y, r.Width, r.Height);

    /// <summary>
    /// The right and bottom edges are excluded, so two touching rectangles never both claim the
    /// pointer. The clip is tested too, so a part of a control scrolled out of view does not react.
    /// </summary>
    private static bool MouseIn(Rect abs)
    {
        var m = E.MousePosition;
        var inside = m.X >= abs.XMin && m.X < abs.XMax && m.Y >= abs.YMin && m.Y < abs.YMax;
        if (inside && Sys?.Clip is { } c) inside = m.X >= c.XMin && m.X < c.XMax && m.Y >= c.YMin && m.Y < c.YMax;
        return inside;
    }

    /// <summary>
    /// Disabled controls lose half their alpha (0.8 becomes 0.4) before the global tint is applied.
    /// </summary>
    private static Color Dim(Color c) => (Enabled ? c : c with { A = c.A * 0.5f }) * Color;

    private static void Paint(Rect abs, string? text, GuiStyle style, bool hover, bool active)
    {
        var sys = Sys;
        if (sys == null || E.Type != GuiEventType.Repaint) return;
        // Active wins over hover, and hover over normal. A state colour with zero alpha counts as
        // unset and falls through to the next, so a style without hover colours keeps its normal
        // fill.
        var bg = active && style.ActiveBackgroundColor.A > 0 ? style.ActiveBackgroundColor
            : hover && style.HoverBackgroundColor.A > 0 ? style.HoverBackgroundColor : style.BackgroundColor;
        // A texture replaces the chosen colour, so hover and active fills do not show on a
        // textured style.
        if (style.Background != null) sys.FillRect(abs, Dim(Color.White * BackgroundColor), style.Background);
        else sys.FillRect(abs, Dim(bg * BackgroundColor));
        sys.DrawText(abs, text, style, Dim((hover ? style.HoverTextColor : style.TextColor) * ContentColor));
    }

    public static void Label(Rect rect, string? text, GuiStyle? style = null) => Paint(Abs(rect), text, style ?? Skin.Label, false, false);

    public static void Box(Rect rect, string? text = null, GuiStyle? style = null) => Paint(Abs(rect), text, style ?? Skin.Box, false, false);

    public static void DrawTexture(Rect rect, Texture2D? texture, Color? tint = null)
    {
        // A null texture becomes plain white, which makes this a solid rectangle in the tint
        // colour.
        if (Sys == null || E.Type != GuiEventType.Repaint) return;
        Sys.FillRect(Abs(rect), Dim(tint ?? Color.White), texture ?? Texture2D.WhiteTexture);
    }

    /// <summary>True on the frame the button is released over after being pressed on it.</summary>
    public static bool Button(Rect rect, string? text, GuiStyle? style = null)
    {
        // Taken before any event test, so the id count advances equally on every pass.
        var id = GetControlId();
        return ButtonLogic(id, Abs(rect), text, style ?? Skin.Button);
    }

    /// <summary>
    /// A click needs two events: the press stores the id in HotControl, and the release returns
    /// true only if the pointer is still inside. Pressing and then releasing outside clears
    /// HotControl and returns false. Passing true for "on" draws the button as active without it
    /// being held.
    /// </summary>
    private static bool ButtonLogic(int id, Rect abs, string? text, GuiStyle style, bool? on = null)
    {
        var e = E;
        var sys = Sys;
        if (sys == null) return false;
        var inside = MouseIn(abs);
        switch (e.Type)
        {
            case GuiEventType.MouseDown when inside && Enabled && e.Button == 0:
                sys.HotControl = id;
                e.Use();
                break;
            // Matches on the id and not on the position, so a release outside the button still
            // ends the hold.
            case GuiEventType.MouseUp when sys.HotControl == id:
                sys.HotControl = 0;
                e.Use();
                return inside;
            case GuiEventType.MouseDrag when sys.HotControl == id:
                e.Use();
                break;
            case GuiEventType.Repaint:
                Paint(abs, text, style, inside && Enabled, sys.HotControl == id || on == true);
                break;
        }
        return false;
    }

    public static bool Toggle(Rect rect, bool value, string? text, GuiStyle? style = null)
    {
        var id = GetControlId();
        var abs = Abs(rect);
        style ??= Skin.Toggle;
        var clicked = ButtonLogic(id, abs, text, style);
        // Drawn after ButtonLogic has painted the background and text, so the box lies on top. It
        // is centred vertically: a 20 pixel high toggle puts the 12 pixel box 4 pixels down.
        if (E.Type == GuiEventType.Repaint && Sys != null)
        {
            var box = new Rect(abs.X + 2, abs.Y + (abs.Height - 12) / 2, 12, 12);
            Sys.FillRect(box, Dim(Skin.CheckBox.BackgroundColor));
            if (value) Sys.FillRect(new Rect(box.X + 2, box.Y + 2, 8, 8), Dim(Skin.CheckMark.BackgroundColor));
        }
        return clicked ? !value : value;
    }

    /// <summary>A grid of buttons, <paramref name="columns"/> across; returns the selected index.</summary>
    public static int SelectionGrid(Rect rect, int selected, IReadOnlyList<string> texts, int columns, GuiStyle? style = null)
    {
        // An empty list would give zero rows to divide the height by.
        if (texts.Count == 0) return selected;
        columns = Math.Max(1, columns);
        // Rounds up: 7 texts in 3 columns give (7 + 2) / 3 = 3 rows.
        var rows = (texts.Count + columns - 1) / columns;
        var abs = Abs(rect);
        var w = abs.Width / columns;
        var h = abs.Height / rows;
        style ??= Skin.Button;
        for (var i = 0; i < texts.Count; i++)
        {
            // The integer division runs before the multiplication, so index 4 in 3 columns lands
            // in column 1, row 1. The cell is one pixel smaller each way to leave a gap.
            var cell = new Rect(abs.X + i % columns * w, abs.Y + i / columns * h, w - 1, h - 1);
            if (ButtonLogic(GetControlId(), cell, texts[i], style, i == selected)) selected = i;
        }
        return selected;
    }

    public static int Toolbar(Rect rect, int selected, IReadOnlyList<string> texts, GuiStyle? style = null) =>
        SelectionGrid(rect, selected, texts, texts.Count, style);

    /// <summary>A one-line text entry; a press focuses it, typing edits it, Return or a press elsewhere leaves it.</summary>
    public static string TextField(Rect rect, string? text, int maxLength = -1, GuiStyle? style = null)
    {
        var id = GetControlId();
        var abs = Abs(rect);
        var e = E;
        var sys = Sys;
        text ??= "";
        if (sys == null) return text;
        style ??= Skin.TextField;
        // Read before the switch, so it tells whether the field had focus when this event arrived.
        var focused = sys.KeyboardControl == id;
        switch (e.Type)
        {
            case GuiEventType.MouseDown when MouseIn(abs) && Enabled:
                sys.KeyboardControl = id;
                e.Use();
                break;
            // Reached when the press did not land on the enabled field. The event is not used up,
            // so the control that was pressed can still react to it.
            case GuiEventType.MouseDown when focused:
                sys.KeyboardControl = 0;
                break;
            // Editing happens at the end of the text only. A character beyond maxLength is neither
            // added nor used up, and a negative maxLength means no limit.
            case GuiEventType.KeyDown when focused && Enabled:
                if (e.KeyCode == KeyCode.Backspace) { if (text.Length > 0) text = text[..^1]; e.Use(); }
                else if (e.KeyCode is KeyCode.Return or KeyCode.KeypadEnter or KeyCode.Escape) { sys.KeyboardControl = 0; e.Use(); }
                else if (e.Character != '\0' && (maxLength < 0 || text.Length < maxLength)) { text += e.Character; e.Use(); }
                break;
            case GuiEventType.Repaint:
                // The caret is added to the drawn text only, never to the returned one. It shows
                // for 30 frames, then hides for 30.
                Paint(abs, focused && Time.FrameCount / 30 % 2 == 0 ? text + "|" : text, style, MouseIn(abs), focused);
                break;
        }
        return text;
    }

    /// <summary>Moves and clips the controls inside to a rectangle until <see cref="EndGroup"/>.</summary>
    public static void BeginGroup(Rect rect)
    {
        var sys = Sys;
        if (sys == null) return;
        var abs = Abs(rect);
        // The group's corner becomes the new origin, and the clip can only shrink, so a nested
        // group cannot draw outside its parent.
        sys.PushTransform(abs.Position, Intersect(sys.Clip, abs));
    }

    public static void EndGroup() => Sys?.PopTransform();

    /// <summary>
    /// A clipped view of <paramref name="viewRect"/> (content coordinates) inside <paramref name="position"/>, scrolled by
    /// <paramref name="scroll"/>; the wheel and dragging scroll it. Returns the new scroll position.
    /// </summary>
    public static Vector2 BeginScrollView(Rect position, Vector2 scroll, Rect viewRect)
    {
        var sys = Sys;
        if (sys == null) return scroll;
        var abs = Abs(position);
        // Runs before the transform is pushed, so the view is tested against the outer clip and
        // the new scroll already moves the content in this pass.
        scroll = ScrollInput(abs, scroll, viewRect.Size);
        if (E.Type == GuiEventType.Repaint) sys.FillRect(abs, Dim(Skin.ScrollView.BackgroundColor));
        // With the view at y 50, scroll 30 and a viewRect starting at 0, content y 0 lands at
        // window y 20.
        sys.PushTransform(abs.Position - scroll - viewRect.Position, Intersect(sys.Clip, abs));
        return scroll;
    }

    public static void EndScrollView() => Sys?.PopTransform();

    /// <summary>
    /// Clamps on every call, even without input, so a position left too large by shrinking content
    /// is pulled back. Content 500 high in a view of 200 allows 0 to 300; content that fits allows
    /// only 0. Dragging subtracts the movement so the content follows the pointer, and it is
    /// ignored while a control is held.
    /// </summary>
    internal static Vector2 ScrollInput(Rect abs, Vector2 scroll, Vector2 content)
    {
        var e = E;
        var max = Vector2.Max(Vector2.Zero, content - abs.Size);
        if (e.Type == GuiEventType.ScrollWheel && MouseIn(abs)) { scroll += e.Delta * 20f; e.Use(); }
        else if (e.Type == GuiEventType.MouseDrag && Sys!.HotControl == 0 && MouseIn(abs)) { scroll -= e.Delta; e.Use(); }
        return Vector2.Clamp(scroll, Vector2.Zero, max);
    }

    /// <summary>
    /// Narrows the clip but takes the offset as given, for layout code whose rectangles are already
    /// absolute.
    /// </summary>
    internal static void PushRaw(Rect abs, Vector2 offset) => Sys?.PushTransform(offset, Intersect(Sys.Clip, abs));

    internal static Rect AbsoluteOf(Rect rect) => Abs(rect);

    /// <summary>
    /// A null first rectangle means no clip yet. Rectangles that do not meet give an empty result
    /// instead of a negative size: 0 to 10 and 20 to 30 give 20 to 20.
    /// </summary>
    private static Rect? Intersect(Rect? a, Rect b)
    {
        if (a is not { } r) return b;
        var x0 = MathF.Max(r.XMin, b.XMin); var y0 = MathF.Max(r.YMin, b.YMin);
        var x1 = MathF.Min(r.XMax, b.XMax); var y1 = MathF.Min(r.YMax, b.YMax);
        return Rect.MinMax(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }
}
