using System.Text;
using Tintaloo.Engine;

namespace ZORVA.Brightquill;

/// <summary>
/// The analytics texts that found no network: kept in order in the stored settings (each entry followed by "+++")
/// so they survive a restart, and handed back to the client, at most five a frame, once the device is online. An
/// entry leaves the queue when it is handed back. The queue keeps the newest 3000 entries.
/// </summary>
public sealed class BrokenNetworkLog : Component
{
    public const string BQKeyName = "BQJsonName";
    public const int SaveMaxNum = 3000;
    public const int SendNumPer = 5;
    public const string Separator = "+++";
    private const string BadRequest = "400 Bad Request";

    /// <summary>What the queue keeps for the run: its component, its entries and where they go back to.</summary>
    private sealed class RunData
    {
        public BrokenNetworkLog? Inst;
        public readonly Queue<string> JsonList = new();
        public Action<string>? Resend;
    }

    private static RunData S => RunState.Get<RunData>();

    /// <summary>The one queue component, or null before <see cref="Init"/> and after its destruction.</summary>
    public static BrokenNetworkLog? Inst => S.Inst;

    /// <summary>How many entries wait.</summary>
    public static int Count => S.JsonList.Count;

    /// <summary>The waiting entries, oldest first.</summary>
    public static IReadOnlyList<string> Entries => S.JsonList.ToList();

    /// <summary>Creates the queue once, under <paramref name="parent"/>; a later call keeps the first callback.</summary>
    public static void Init(Transform? parent, Action<string> callback)
    {
        var s = S;
        if (s.Inst != null) return;
        s.Resend = callback;
        var obj = new SceneObject(nameof(BrokenNetworkLog));
        s.Inst = obj.AddComponent<BrokenNetworkLog>();
        if (parent != null) obj.Transform.SetParent(parent, false);
    }

    /// <summary>Queues an entry, dropping the oldest when 3000 wait; stored at once once the queue exists.</summary>
    public static void AddNewLog(string json)
    {
        var entry = StorableEntry(json);
        if (entry == null) return;
        var s = S;
        while (s.JsonList.Count >= SaveMaxNum) s.JsonList.Dequeue();
        s.JsonList.Enqueue(entry);
        if (s.Inst != null) s.Inst.Save();
    }

    /// <summary>Hands <paramref name="json"/> straight back to the client, unless the service called it a bad request.</summary>
    public static void AddNewLog(string error, string json)
    {
        if (error == BadRequest) return;
        S.Resend?.Invoke(json);
    }

    /// <summary>Stores every entry, each followed by "+++", and saves the store.</summary>
    public void Save()
    {
        var b = new StringBuilder();
        foreach (var entry in S.JsonList) b.Append(entry).Append(Separator);
        StoredSettings.SetString(BQKeyName, b.ToString());
        StoredSettings.Save();
    }

    protected override void Awake()
    {
        // Entries queued before the component existed stay in front of the stored ones.
        var s = S;
        foreach (var piece in StoredSettings.GetString(BQKeyName, "").Split(Separator, StringSplitOptions.RemoveEmptyEntries))
            s.JsonList.Enqueue(piece);
    }

    protected override void Update()
    {
        var s = S;
        if (s.JsonList.Count == 0) return;
        if (Network.Reachability == NetworkReachability.NotReachable || s.Resend == null) return;
        var n = Math.Min(s.JsonList.Count, SendNumPer);
        for (var i = 0; i < n; i++)
        {
            var entry = s.JsonList.Dequeue();
            if (entry.Length > 0) s.Resend(entry);
        }
        Save();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) Save();
    }

    protected override void OnDestroy()
    {
        Save();
        var s = S;
        if (ReferenceEquals(s.Inst, this)) s.Inst = null;
        s.JsonList.Clear();
        s.Resend = null;
    }

    /// <summary>
    /// The entry as it can be stored without breaking the "+++" separation: an entry holding "+++", or ending in
    /// "+" (which would join the separator), gets every "+" inside its JSON strings written as the escape
    /// "\u002B", which reads back as the same text. One whose pluses stand outside any string is refused.
    /// </summary>
    internal static string? StorableEntry(string json)
    {
        if (!NeedsGuard(json)) return json;
        var b = new StringBuilder(json.Length + 16);
        var inString = false;
        for (var i = 0; i < json.Length; i++)
        {
            var c = json[i];
            if (inString)
            {
                if (c == '\\' && i + 1 < json.Length) { b.Append(c).Append(json[++i]); continue; }
                if (c == '"') inString = false;
                b.Append(c == '+' ? "\\u002B" : c);
            }
            else
            {
                if (c == '"') inString = true;
                b.Append(c);
            }
        }
        var guarded = b.ToString();
        if (!NeedsGuard(guarded)) return guarded;
        Log.Error("[Brightquill] An analytics text that cannot be stored apart from the queue's separator \"+++\" is dropped.");
        return null;
    }

    private static bool NeedsGuard(string json) => json.Contains(Separator, StringComparison.Ordinal) || json.EndsWith('+');
}
