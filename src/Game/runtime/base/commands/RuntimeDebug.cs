using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.Runtime.Base.Commands;

/// <summary>
/// A hidden on/off switch flipped by tapping screen zones in a fixed order (the access code of a developer tool).
/// A wrong tap starts the sequence over and does not count as its first tap; the flip comes in the frame after
/// the last matching tap.
/// </summary>
public sealed class RuntimeDebug : Component
{
    public float areaRatio = 0.2f;
    public CommandPosEnum[]? CommandPositions;
    public int areaInPixel;
    public int currentInx;
    public bool IsSomethingEnabled;

    private Action<bool>? _onEnableStateChanged;

    public event Action<bool> OnEnableStateChanged
    {
        add => _onEnableStateChanged += value;
        remove => _onEnableStateChanged -= value;
    }

    public static RuntimeDebug CreateRuntimeCommand(string cmdName, CommandPosEnum[]? cmds, Action<bool>? onEnableStateChanged)
    {
        var command = new SceneObject(cmdName).AddComponent<RuntimeDebug>();
        command.CommandPositions = cmds;
        if (onEnableStateChanged != null) command._onEnableStateChanged += onEnableStateChanged;
        return command;
    }

    public void SetOnEnableStateChangedCallback(Action<bool> callback) => _onEnableStateChanged += callback;

    protected override void Start()
    {
        SceneObject.DontDestroyOnLoad(SceneObject);
        areaInPixel = (int)(areaRatio * Graphics.ScreenWidth);
    }

    protected override void Update()
    {
        var cmds = CommandPositions;
        if (cmds == null || cmds.Length == 0) return;
        if (currentInx >= cmds.Length)
        {
            currentInx = 0;
            IsSomethingEnabled = !IsSomethingEnabled;
            _onEnableStateChanged?.Invoke(IsSomethingEnabled);
            Log.Warning("Succeed: " + Name + "enabled " + (IsSomethingEnabled ? "True" : "False"));
        }
        if (!Input.GetMouseButtonDown(0)) return;
        var pos = Input.MousePosition;
        var zone = cmds[currentInx];
        if (IsInside(zone, new Vector2(pos.X, pos.Y)))
        {
            Log.Info("Passed: " + Name + "     " + zone + "    <----" + currentInx);
            currentInx++;
        }
        else
        {
            currentInx = 0;
        }
    }

    private bool IsInside(CommandPosEnum zone, Vector2 point)
    {
        if (ZoneCentre(zone, Graphics.ScreenWidth, Graphics.ScreenHeight) is not { } centre) return false;
        return Vector2.Distance(point, centre) <= areaInPixel;
    }

    /// <summary>The centre of a zone in screen pixels (origin bottom-left); null for a value outside the eight zones.</summary>
    public static Vector2? ZoneCentre(CommandPosEnum zone, float w, float h) => zone switch
    {
        CommandPosEnum.LeftTop => new Vector2(0, h),
        CommandPosEnum.Top => new Vector2(w / 2, h),
        CommandPosEnum.RightTop => new Vector2(w, h),
        CommandPosEnum.Right => new Vector2(w, h / 2),
        CommandPosEnum.RightBottom => new Vector2(w, 0),
        CommandPosEnum.Bottom => new Vector2(w / 2, 0),
        CommandPosEnum.LeftBottom => new Vector2(0, 0),
        CommandPosEnum.Left => new Vector2(0, h / 2),
        _ => null,
    };
}
