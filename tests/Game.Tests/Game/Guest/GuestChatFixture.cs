using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Guest;
using Tintaloo.Game.Tests.Data.SavedState;
using static Tintaloo.Game.Tests.Data.TableFixture;

namespace Tintaloo.Game.Tests.Game.Guest;

/// <summary>
/// The packaged chat templates over small level tables: level 1 a normal order with an unlocked doll, level 2 a
/// VIP order, level 3 a normal order whose doll needs a video, level 4 with empty start_03 and start_04 lines
/// and an end line of one part only. The clock steps 0.02 s a frame; times are measured from the chat's DidLoad.
/// </summary>
internal sealed class GuestChatFixture : IDisposable
{
    public const float Frame = 0.02f;
    public const string UnlockedDoll = "Princess:001";
    public const string VideoDoll = "Video:001";

    private readonly SavedStateFixture _f;
    private double _loadedAt = double.NaN;

    public GuestChatFixture(Action<List<LevelTalkByte.LevelTalk>>? editLines = null)
    {
        _f = new SavedStateFixture(packaged: true, tables: () => InstallTables(editLines));
        var popupUi = new SceneObject(CustomersDemands.ParentName, new RectTransform());
        popupUi.AddComponent<Canvas>();
        DataGuide.instance.SetEventCount(DataGuide.EventType.GuideMakeDialog, 1);
        DataGuide.instance.SetEventCount(DataGuide.EventType.CustomerCome, 1);
    }

    public HeadlessHost Host => _f.Host;

    public Tintaloo.Platform.DesktopPlatform Platform => _f.Platform;

    public CustomersDemands? Chat { get; private set; }

    public void Dispose() => _f.Dispose();

    public static List<LevelTalkByte.LevelTalk> Lines(int level, bool emptyMiddle = false)
    {
        var key = GuestLines.LevelKey(level);
        var times = new[] { 0.5f, 1.0f, 1.5f, 2.0f, 2.5f, 2.8f, 3.5f };
        var rows = new List<LevelTalkByte.LevelTalk>();
        for (var i = 1; i <= 7; i++)
        {
            var text = i == 6 ? "" : $"Talk:{level}_{i}";
            if (emptyMiddle && i is 3 or 4) text = "";
            rows.Add(new() { key = $"{key}:start_{i:D2}", txt = text, TimeCD = times[i - 1] });
        }
        rows.Add(new() { key = key + ":end_01", txt = emptyMiddle ? "Talk:Sad" : "Talk:Sad|Talk:Normal|Talk:Happy", TimeCD = 0.5f });
        rows.Add(new() { key = key + ":end_02", txt = $"Talk:Bye{level}", TimeCD = 2.5f });
        rows.Add(new() { key = key + ":skip_01", txt = "Talk:Skip1", TimeCD = 0.5f });
        rows.Add(new() { key = key + ":skip_02", txt = "Talk:Skip2", TimeCD = 2.5f });
        return rows;
    }

    private static void InstallTables(Action<List<LevelTalkByte.LevelTalk>>? editLines)
    {
        SetLanguage(SystemLanguage.English);
        const string guests = "Contents/P003GuestLevel/Textures/Guests/";
        Install(Make<LevelByte, LevelByte.Level>([
            new() { key = "Level001", Task = UnlockedDoll, GuestImgPath = guests, Guest = "Guest001" },
            new() { key = "Level002", IsVIP = true, Task = UnlockedDoll, GuestImgPath = guests, Guest = "Guest002", TargetItem = "Glitter:002" },
            new() { key = "Level003", Task = VideoDoll, GuestImgPath = guests, Guest = "Guest003" },
            new() { key = "Level004", Task = UnlockedDoll, GuestImgPath = guests, Guest = "Guest004" },
        ]));
        var lines = new List<LevelTalkByte.LevelTalk>();
        lines.AddRange(Lines(1));
        lines.AddRange(Lines(2));
        lines.AddRange(Lines(3));
        lines.AddRange(Lines(4, emptyMiddle: true));
        editLines?.Invoke(lines);
        Install(Make<LevelTalkByte, LevelTalkByte.LevelTalk>(lines.ToArray()));
        var strings = new List<StringsByte.Strings>();
        foreach (var row in lines)
            foreach (var key in (row.txt ?? "").Split('|', StringSplitOptions.RemoveEmptyEntries))
                if (strings.All(s => s.key != key)) strings.Add(new() { key = key, text = "Words of " + key });
        strings.Add(new() { key = CustomersDemands.MakeGuideText, text = "Tap here to make it!" });
        Install(Make<StringsByte, StringsByte.Strings>(strings.ToArray()));
        Install(Make<ItemDollByte, ItemDollByte.ItemDoll>([
            SavedStateFixture.Doll(UnlockedDoll, GetFreeType.Unlock, GetFreeType.Unlock),
            SavedStateFixture.Doll(VideoDoll, GetFreeType.RewardVideo, GetFreeType.RewardVideo),
        ]));
    }

    /// <summary>Makes the level current (and its order one of the first) and, for an order just coloured, gives it a grade.</summary>
    public void OnLevel(int level, bool coloured = false, int grade = 0)
    {
        var temporary = DataTemporary.instance;
        temporary.currentLevel = level;
        temporary.levelIndex = level;
        temporary.isLevelFinish = coloured;
        temporary.ResetItemOperationsData();
        Grade(grade);
    }

    /// <summary>Colouring steps that earn the grade on a normal level: a part coloured, a second kind, a close match.</summary>
    public static void Grade(int grade)
    {
        var temporary = DataTemporary.instance;
        if (grade >= 1) temporary.AddItemOperation(new("Solid:001", 0.1f, 0.2f));
        if (grade >= 2) temporary.AddItemOperation(new("Glitter:001", 0.2f, 0.3f));
        if (grade >= 3) temporary.AddItemOperation(new("Glitter:002", 0.3f, 0.9f));
        Assert.Equal(grade, temporary.itemOperationGrade);
    }

    /// <summary>Opens the chat as the picture list does and runs until its view has loaded.</summary>
    public CustomersDemands Open(Func<SceneObject, System.Collections.IEnumerator>? appear = null)
    {
        var chat = CustomersDemands.Create();
        Chat = chat;
        _loadedAt = double.NaN;
        // The view may load within Present itself, so the hook goes on the operation as soon as it exists.
        chat.onOperationChanged = op =>
        {
            chat.onOperationChanged = null;
            op.onOperationStateChanged += state =>
            {
                if (state == OperationState.DidLoad) _loadedAt = Time.ElapsedSeconds;
            };
        };
        chat.Present(appear ?? Transtion.UIPopupScaleIn);
        Assert.True(Host.RunUntil(() => !double.IsNaN(_loadedAt), maxFrames: 300, seconds: Frame));
        return chat;
    }

    public double SinceLoad => Time.ElapsedSeconds - _loadedAt;

    /// <summary>Steps the clock until <paramref name="seconds"/> have passed since the chat's DidLoad.</summary>
    public void RunTo(double seconds)
    {
        while (SinceLoad < seconds - 1e-6) Host.RunFrames(1, Frame);
    }

    public Transform View => Chat!.target!.Transform;

    public SceneObject Child(string name) => View.GetChildByNameRecursively(name)!.SceneObject;

    /// <summary>The chat's items in order, by the name of their template ("NpcDialog", "ShopKeeperDialog", ...).</summary>
    public List<string> Items() =>
        View.GetChildByNameRecursively("Content")!.Children.Select(c => c.Name.Replace("(Clone)", "", StringComparison.Ordinal)).ToList();

    /// <summary>The texts of the chat's bubbles, in order ("" for an empty one, the item's name for a picture).</summary>
    public List<string> Texts() =>
        View.GetChildByNameRecursively("Content")!.Children.Select(c =>
        {
            var label = c.GetChildByNameRecursively("TextPlayerSend") ?? c.GetChildByNameRecursively("TextShopKeeper");
            return label == null ? c.Name.Replace("(Clone)", "", StringComparison.Ordinal) : label.SceneObject.GetComponent<Text>()!.Content.Trim();
        }).ToList();

    public bool Shown(string name) => Child(name).ActiveSelf;

    /// <summary>Clicks the button and runs until its handler has run (the press grows back first).</summary>
    public void Tap(string name) => Tap(Host, Child(name));

    public static void Tap(HeadlessHost host, SceneObject button)
    {
        button.GetEvent("OnClick").Invoke(new List<object?>());
        var press = button.GetComponent<Clickable>();
        if (press != null) Assert.True(host.RunUntil(() => !Tween.IsTweening(press.tweenId), maxFrames: 60, seconds: Frame));
    }
}
