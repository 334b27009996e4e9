/*
 * Collects log messages and shows them in an overlay built in code. HandleLog does no drawing: it
 * queues the text and, for an error or exception, raises a flag. Update acts on that flag and,
 * while the window is visible, moves the queue into text blocks that Room supplies. Create must
 * fill the references before it calls Wire, which connects the buttons and hides the panel.
 */
using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.DevTools.Consoles;

/// <summary>
/// An on-screen log window that pops up by itself on an error or exception and lists every message, newest on
/// top, in at most three coloured text blocks of about 10 000 characters (the oldest block is cleared and reused
/// at the top). Messages wait in a capped queue while it is hidden. "Clear" empties it, "Close" empties and hides it.
/// </summary>
public sealed class ConsoleLogWindow : Component
{
    public const int MaxBlocks = 3;
    public const int BlockChars = 10000;
    public const int QueueCapacity = 1000;

    public readonly LogEntryQueue Queue = new(QueueCapacity);
    public bool m_IsVisible;
    public SceneObject? contentGo;
    public SceneObject? panelGo;
    public Button? clearBtn, closeBtn;
    public Text? currentLogText;

    /// <summary>Makes the window (hidden) with its layout.</summary>
    public static ConsoleLogWindow Create()
    {
        var root = DevUi.Canvas("[ConsoleLogWindow]", DevUi.OverlayOrder + 2);
        var panel = DevUi.Child(root, "Panel");
        DevUi.Stretch(panel, new Vector2(0.02f, 0.3f), new Vector2(0.98f, 0.98f));
        panel.AddComponent<Image>().Color = new Color(0, 0, 0, 0.85f);
        var scrollObject = DevUi.Child(panel, "Scroll");
        DevUi.Stretch(scrollObject, new Vector2(0, 0), new Vector2(1, 0.9f));
        scrollObject.AddComponent<RectMask2D>();
        var scroll = scrollObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var (content, layout) = DevUi.ScrollContent(scroll, scrollObject);
        layout.ChildForceExpandHeight = false;

        // OnEnable may run before the fields below are set. That works because it only subscribes
        // HandleLog, which uses none of them.
        var window = root.AddComponent<ConsoleLogWindow>();
        window.contentGo = content;
        window.panelGo = panel;
        window.clearBtn = BarButton(panel, "clearBtn", 0f, "Clear");
        window.closeBtn = BarButton(panel, "closeBtn", 0.5f, "Close");
        window.Wire();
        return window;
    }

    private static Button BarButton(SceneObject panel, string name, float x, string caption)
    {
        var o = DevUi.Child(panel, name);
        DevUi.Stretch(o, new Vector2(x + 0.02f, 0.91f), new Vector2(x + 0.48f, 0.99f));
        o.AddComponent<Image>().Color = new Color(0.25f, 0.28f, 0.35f);
        DevUi.Label(o, "Text", caption, 40, Color.White);
        return o.AddComponent<Button>();
    }

    private void Wire()
    {
        clearBtn!.OnClick.AddListener(() => OnClick(clearBtn));
        closeBtn!.OnClick.AddListener(() => OnClick(closeBtn));
        // Only the panel is hidden. The root with this component stays active, so messages are
        // still received and Update can bring the window up.
        panelGo!.SetActive(false);
        m_IsVisible = false;
        SceneObject.DontDestroyOnLoad(SceneObject);
    }

    /// <summary>
    /// Paired with OnDisable, so a disabled window receives no messages and the event holds no
    /// handler of it.
    /// </summary>
    protected override void OnEnable() => Log.MessageReceived += HandleLog;

    protected override void OnDisable() => Log.MessageReceived -= HandleLog;

    /// <summary>
    /// Carries the request from HandleLog to Update; volatile makes a write from another thread
    /// visible there.
    /// </summary>
    private volatile bool _showRequested;

    public void HandleLog(string message, string stackTrace, LogType type)
    {
        // Asserts and warnings are queued too but don't open the window.
        if (type is LogType.Error or LogType.Exception) _showRequested = true;
        Queue.Add(type, "<b>" + message + "</b>\n<size=20>" + stackTrace + "</size>");
    }

    public void SetVisible(bool isVisible)
    {
        if (isVisible == m_IsVisible) return;
        m_IsVisible = isVisible;
        panelGo!.SetActive(isVisible);
    }

    protected override void Update()
    {
        if (_showRequested)
        {
            _showRequested = false;
            SetVisible(true);
        }
        // While the window is hidden the entries stay in the queue and are written out once it is
        // shown.
        if (!m_IsVisible || Queue.Count == 0) return;
        foreach (var (type, text) in Queue.TakeAll())
        {
            var block = Room();
            // Each entry goes in front of the text, so A followed by B leaves B above A.
            block.Content = Format(type, text) + block.Content;
        }
    }

    /// <summary>
    /// The switch binds tighter than the plus, so every result starts with a line break, and an
    /// unlisted type yields the line break alone.
    /// </summary>
    public static string Format(LogType type, string text) => "\n" + type switch
    {
        LogType.Error or LogType.Exception => "<color=red>" + text + "</color>",
        LogType.Assert or LogType.Log => "<color=white>" + text + "</color>",
        LogType.Warning => "<color=yellow>" + text + "</color>",
        _ => "",
    };

    /// <summary>The block to write into: the current one while it has room, else a new one or the oldest, moved to the top.</summary>
    private Text Room()
    {
        // The length is tested before the write, so a block may pass the limit by one entry: at
        // 9,990 characters it still takes 500 more, and the next entry goes to another block.
        if (currentLogText.Exists() && currentLogText!.Content.Length <= BlockChars) return currentLogText;
        var content = contentGo!.Transform;
        Text block;
        if (content.ChildCount >= MaxBlocks)
        {
            // New and reused blocks are both put first, so the last child is the oldest.
            var last = content.GetChild(content.ChildCount - 1);
            last.SetAsFirstSibling();
            block = last.SceneObject.GetComponent<Text>()!;
        }
        else
        {
            var o = new SceneObject("LogText", new RectTransform());
            o.Transform.SetParent(content, false);
            o.Transform.SetAsFirstSibling();
            block = o.AddComponent<Text>();
            block.FontSize = 24;
            block.VerticalOverflow = VerticalWrapMode.Overflow;
        }
        block.Content = "";
        currentLogText = block;
        return block;
    }

    public void OnClick(Button button)
    {
        Log.Info("clicked:" + button.SceneObject.Name);
        if (button != clearBtn && button != closeBtn) return;
        var content = contentGo!.Transform;
        // Runs backwards because detaching a child shrinks the list. Detaching before Destroy
        // means Room no longer counts the block, even if its destruction takes effect later.
        for (var i = content.ChildCount - 1; i >= 0; i--)
        {
            var child = content.GetChild(i);
            child.SetParent(null, false);
            Destroy(child.SceneObject);
        }
        // Makes Room pick a new block instead of returning one that was just destroyed.
        currentLogText = null;
        if (button == closeBtn) SetVisible(false);
    }
}
