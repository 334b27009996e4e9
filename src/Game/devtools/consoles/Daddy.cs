/*
 * Draws a console in immediate mode, with a grid of registered commands and a view of the
 * collected logs. HandleLog files each message under its type and under All, and asks for opening
 * on errors. Update turns that request, or enough touches, into isOpen, and OnGUI then draws the
 * grid or the log view, as isLogWindowOpen says. The logs are shared behind _gate, while the
 * instance and the commands live in the run's state.
 */
using System.Numerics;
using System.Text;
using Tintaloo.Engine;

namespace Tintaloo.DevTools.Consoles;

/// <summary>
/// Names both the log an entry is filed in and the log on view. All is a log of its own that
/// receives a copy of each entry.
/// </summary>
public enum PrintType { Error = 0, Warning = 1, Normal = 2, All = 3 }

/// <summary>One command of the immediate-mode console's grid, registered with <see cref="Daddy.AddCommand"/>.</summary>
public sealed record DaddyCommand(string msg, Action CommandInvoker);

/// <summary>
/// An immediate-mode console: it opens on an error or exception, or when more than seven fingers are down, and
/// shows either its command grid or its four logs (errors with asserts, warnings, the rest, and all). Commands are
/// registered explicitly; each log keeps only its newest entries. "Close" closes the console.
/// </summary>
public sealed class Daddy : GuiBehaviour
{
    public const int MaxEntriesPerLog = 300;

    /// <summary>
    /// Commands are kept here and not in the component, so AddCommand works before a console
    /// exists.
    /// </summary>
    private sealed class RunData
    {
        public Daddy? Instance;
        public readonly List<DaddyCommand> Commands = new();
    }

    private static RunData S => RunState.Get<RunData>();

    public float BackgroundOpacity = 0.5f;
    public Color BackgroundColor = Color.Black;
    public int padding = 5;
    public bool isOpen;
    public bool isLogWindowOpen;
    public PrintType mPrintType = PrintType.All;
    public float heightValue;
    public Vector2 scrollPos = new(1, 1);
    /// <summary>
    /// -1 means no selection. The two are compared in DrawGrid to notice a click.
    /// </summary>
    public int mSelect = -1, mLastSelect = -1;

    private GuiStyle? _styleContainer, _styleText;
    private readonly Dictionary<PrintType, LinkedList<string>> _logs = new()
    {
        [PrintType.Error] = new(), [PrintType.Warning] = new(), [PrintType.Normal] = new(), [PrintType.All] = new(),
    };
    private volatile bool _openRequested;
    /// <summary>
    /// Guards _logs, for reading as well as writing.
    /// </summary>
    private readonly object _gate = new();

    /// <summary>The run's console, created on first read.</summary>
    public static Daddy Instance
    {
        get
        {
            if (S.Instance.Exists()) return S.Instance!;
            // An inactive console counts as well, so a second one is made only when there is none.
            S.Instance = SceneObject.FindObjectOfType<Daddy>(includeInactive: true)
                ?? new SceneObject("ScreenLogger").AddComponent<Daddy>();
            return S.Instance;
        }
    }

    /// <summary>Adds a command to the grid (shown under its caption <paramref name="msg"/>).</summary>
    public static void AddCommand(string msg, Action command) => S.Commands.Add(new DaddyCommand(msg, command));

    /// <summary>
    /// This is the live list, so commands added later appear in it.
    /// </summary>
    public static IReadOnlyList<DaddyCommand> Commands => S.Commands;

    protected override void Awake()
    {
        // The first console to awake wins. A later one destroys its own object and leaves before
        // it takes over the instance.
        if (S.Instance.Exists() && S.Instance != this)
        {
            Log.Info("Destroying Daddy Script, already exists...");
            Destroy(SceneObject);
            return;
        }
        S.Instance = this;
        BuildStyles();
        SceneObject.DontDestroyOnLoad(SceneObject);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Log.MessageReceived += HandleLog;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Log.MessageReceived -= HandleLog;
    }

    /// <summary>
    /// Background colour, opacity and padding are read only here, so changing them later has no
    /// effect until this is called again.
    /// </summary>
    public void BuildStyles()
    {
        var texture = new Texture2D(1, 1);
        texture.SetPixel(0, 0, BackgroundColor with { A = BackgroundOpacity });
        texture.Apply();
        _styleContainer = new GuiStyle
        {
            Alignment = TextAnchor.MiddleCenter, TextColor = Color.Green, Background = texture, WordWrap = true,
            Padding = new RectOffset(padding, padding, padding, padding),
        };
        _styleText = new GuiStyle(Gui.Skin.Label) { RichText = true, Alignment = TextAnchor.LowerLeft, WordWrap = true, TextColor = Color.Green };
    }

    protected override void Update()
    {
        if (_openRequested || Input.TouchCount > 7)
        {
            // The request is used up here, so "Close" keeps the console closed until another error
            // or touch opens it.
            _openRequested = false;
            isOpen = true;
        }
    }

    public void HandleLog(string message, string stackTrace, LogType type)
    {
        // New entries are added at the end of the text, so the view is moved down towards them.
        scrollPos.Y += 200;
        switch (type)
        {
            case LogType.Error or LogType.Exception:
                _openRequested = true;
                Add(PrintType.Error, "red", message, stackTrace);
                break;
            // Asserts share the error log but, unlike errors and exceptions, don't open the
            // console.
            case LogType.Assert: Add(PrintType.Error, "red", message, stackTrace); break;
            case LogType.Warning: Add(PrintType.Warning, "yellow", message, stackTrace); break;
            default: Add(PrintType.Normal, "white", message, stackTrace); break;
        }
    }

    private void Add(PrintType log, string colour, string message, string stackTrace)
    {
        var body = "<b>" + message + "</b>\n<size=14>" + stackTrace + "</size>\n\n";
        var entry = WallClock.Now.ToString(System.Globalization.CultureInfo.CurrentCulture) + ":\n<color=" + colour + ">" + body + "</color>";
        // Both appends happen under one lock, so a reader never sees an entry in one log and not
        // yet in the other.
        lock (_gate)
        {
            Append(_logs[log], entry);
            Append(_logs[PrintType.All], entry);
        }
    }

    /// <summary>
    /// Call with _gate held. The cap applies to each log separately: after 300 errors and then 300
    /// warnings both logs are full, while All holds just the warnings.
    /// </summary>
    private static void Append(LinkedList<string> log, string entry)
    {
        log.AddLast(entry);
        while (log.Count > MaxEntriesPerLog) log.RemoveFirst();
    }

    public int EntryCount(PrintType log) { lock (_gate) return _logs[log].Count; }

    /// <summary>
    /// Joins the selected log from oldest to newest on each call, and returns an empty string for a
    /// type that has no log.
    /// </summary>
    public string PrintEntries()
    {
        lock (_gate)
        {
            if (!_logs.TryGetValue(mPrintType, out var log)) return "";
            var b = new StringBuilder();
            foreach (var e in log) b.Append(e);
            return b.ToString();
        }
    }

    public void Clear()
    {
        lock (_gate) foreach (var log in _logs.Values) log.Clear();
    }

    public void OpenOrCloseWindow(bool open) => isLogWindowOpen = open;

    protected override void OnGUI()
    {
        if (!isOpen) return;
        if (_styleContainer == null) BuildStyles();
        float w = Screen.Width, h = Screen.Height;
        if (isLogWindowOpen) DrawLogView(w, h);
        else DrawGrid(w, h);
        var e = GuiEvent.Current;
        // Handled after the drawing, so the controls see the drag first. Use marks the event as
        // consumed.
        if (e.Type == GuiEventType.MouseDrag && new Rect(0, 0, w, h).Contains(e.MousePosition))
        {
            scrollPos += e.Delta;
            e.Use();
        }
    }

    private void DrawGrid(float w, float h)
    {
        Gui.Box(new Rect(1, 1, w, h), null, _styleContainer);
        if (Gui.Button(new Rect(10, 10, 160, 60), "Close")) isOpen = false;
        if (Gui.Button(new Rect(180, 10, 160, 60), "Logs")) isLogWindowOpen = true;
        var names = S.Commands.Select(c => c.msg).ToList();
        // Rounds up to rows of four, with at least one: 9 commands give (9 + 3) / 4 = 3 rows and a
        // view 210 high, while none still gives one row and the minimum height of 150.
        var rows = Math.Max(1, (names.Count + 3) / 4);
        var view = new Rect(0, 0, w - 40, Math.Max(150, rows * 70));
        Gui.BeginScrollView(new Rect(10, 80, w - 20, h - 90), scrollPos, view);
        mSelect = Gui.SelectionGrid(view, mSelect, names, 4);
        Gui.EndScrollView();
        // Runs a command only when the selection changes. Clicking item 2 takes mSelect from -1 to
        // 2, runs it and resets both fields to -1, so the same item can be clicked again.
        if (mSelect != mLastSelect && mSelect >= 0 && mSelect < S.Commands.Count)
        {
            S.Commands[mSelect].CommandInvoker();
            mSelect = -1;
        }
        mLastSelect = mSelect;
    }

    /// <summary>
    /// The order sets the buttons' positions, and the texts are also the case labels in
    /// DrawLogView, so a change here needs the same change there.
    /// </summary>
    private static readonly string[] Captions = ["Clear", "Hide", "Top", "Bottom:", "Up", "Down", "Error", "Warning", "Info", "All", "Close"];

    private void DrawLogView(float w, float h)
    {
        Gui.Box(new Rect(1, 1, w - 2, 70), null, _styleContainer);
        for (var i = 0; i < Captions.Length; i++)
        {
            var caption = Captions[i] == "Bottom:" ? "Bottom:" + heightValue : Captions[i];
            // Buttons are 100 wide and 104 apart, so the eleventh, "Close", starts at 5 + 10 * 104
            // = 1045.
            if (!Gui.Button(new Rect(5 + i * 104, 6, 100, 60), caption)) continue;
            switch (Captions[i])
            {
                case "Clear": Clear(); break;
                case "Hide": isLogWindowOpen = false; break;
                case "Top": scrollPos = Vector2.Zero; break;
                // Infinity asks for the end of the text without knowing its height; the result of
                // BeginScrollView below replaces it.
                case "Bottom:": scrollPos = new Vector2(0, float.PositiveInfinity); break;
                case "Up": scrollPos.Y -= 50; break;
                case "Down": scrollPos.Y += 50; break;
                case "Error": mPrintType = PrintType.Error; break;
                case "Warning": mPrintType = PrintType.Warning; break;
                case "Info": mPrintType = PrintType.Normal; break;
                case "All": mPrintType = PrintType.All; break;
                case "Close": isOpen = false; break;
            }
        }
        var area = new Rect(1, 70, w - 2, h - 72);
        Gui.Box(area, null, _styleContainer);
        var text = PrintEntries();
        // Never lower than the visible area, so a short log sits at the bottom through the style's
        // lower alignment. The label must use this same width, or its wrapping would no longer fit
        // the height.
        var height = Math.Max(area.Height, _styleText!.CalcHeight(text, area.Width - 30));
        scrollPos = Gui.BeginScrollView(area, scrollPos, new Rect(0, 0, area.Width - 30, height));
        var was = Gui.Enabled;
        // Keeps the text from reacting to input. The flag applies to all later controls, so its
        // previous value is put back afterwards.
        Gui.Enabled = false;
        Gui.Label(new Rect(0, 0, area.Width - 30, height), text, _styleText);
        Gui.Enabled = was;
        Gui.EndScrollView();
    }
}
