/*
 * Supplies the components and value types that content tests put into templates. Everything is
 * filled, written out and compared field by field, with Info as its nested value. WakeProbe
 * appends to a static journal shared by its instances, so one list shows the call order across
 * several objects, and a test has to clear it before it starts. LoadHookProbe counts the runs of a
 * method marked with AfterFirstSceneLoad.
 */
using System.Numerics;

namespace Tintaloo.Engine.Tests.Content;

[Flags]
public enum Sides { None = 0, Left = 1, Top = 2, Right = 4 }

public enum Mood { Calm, Happy, Sleepy }

public interface IGreeter { string Greeting { get; } }

public class Info
{
    public string Title = "";
    public Vector2 Size;
    public List<string> Tags = new();
}

/// <summary>A component with a member of every kind the template format knows.</summary>
public class Everything : Component, IGreeter
{
    public bool Flag;
    public int Count;
    public long Big;
    public byte Small;
    public float Speed;
    public double Precise;
    public string? Label;
    public Mood Mood;
    public Sides Sides;
    public Vector2 V2;
    public Vector3 Offset;
    public Vector4 V4;
    public Quaternion Turn = Quaternion.Identity;
    public Color Tint;
    public int[] Steps = Array.Empty<int>();
    public List<float> Weights = new();
    public Info Info = new();
    public List<Info> Infos = new();
    public Transform? Target;
    public SceneObject? Other;
    public Everything? Partner;
    public IGreeter? Greeter;
    public TextAsset? Notes;
    public Template? Spawn;
    [SerializeField] private int _hidden;
    /// <summary>
    /// Public but opted out: a source holding 5 comes back from a template as 0.
    /// </summary>
    [NonSerialized] public int Transient;
    public Action? Callback;
    public Dictionary<string, int> Map = new();

    public int Hidden { get => _hidden; set => _hidden = value; }
    public string Greeting => "hi from " + Name;
}

/// <summary>Writes "name:Awake(partner?)" and the other lifecycle calls into a shared journal.</summary>
public class WakeProbe : Component
{
    public static List<string> Journal { get; } = new();
    public WakeProbe? Partner;
    public float Speed;

    /// <summary>
    /// Reads Partner and Speed at the moment of the call, so the entry proves whether they were
    /// assigned before waking.
    /// </summary>
    protected internal override void Awake() => Journal.Add($"{Name}:Awake({(Partner != null ? Partner.Name : "-")},{Speed})");
    protected internal override void OnEnable() => Journal.Add($"{Name}:OnEnable");
    protected internal override void Start() => Journal.Add($"{Name}:Start");
}

public static class LoadHookProbe
{
    public static int Runs;

    [AfterFirstSceneLoad]
    private static void CountRun() => Runs++;
}
