using System.Numerics;

namespace Tintaloo.Game.Squeeze;

/// <summary>
/// Blocks of vertices that the last step left exactly as they were, bit for bit, with no press acting on them. While
/// the step's weights stay the same and no press reaches them, another step would give the same bits again, so both
/// solvers skip them: on a big doll a dent costs in proportion to the part of the mesh that moves, not to the mesh.
/// A press reaches a block unless the block's box lies wholly past the squared distance from which both tables
/// hold only zeros (with a margin for rounding).
/// </summary>
internal sealed class SettledBlocks
{
    /// <summary>Vertices per block.</summary>
    public const int Size = 32;

    private readonly float _reachSquared;
    private byte[] _settled = [];
    private byte[] _changed = [];
    private Vector3[] _min = [];
    private Vector3[] _max = [];
    private int[] _active = [];
    private int _vertices;
    private float _kS = float.NaN, _kD = float.NaN, _kR = float.NaN;

    /// <param name="push">The push table the press reads.</param>
    /// <param name="pull">The pull table the press reads.</param>
    public SettledBlocks(float[] push, float[] pull)
    {
        // The first entry from which both tables are zero to their end; a vertex whose entry is at or past it
        // gets nothing from a press.
        var reach = Math.Max(push.Length, pull.Length);
        while (reach > 0 && At(push, reach - 1) == 0f && At(pull, reach - 1) == 0f) reach--;
        _reachSquared = reach >= SlimeDataAsset.curveMaxPart
            ? float.PositiveInfinity
            : reach / SlimeDataAsset.curveDisScale * 1.001f + 1e-6f;
    }

    private static float At(float[] table, int k) => k < table.Length ? table[k] : 0f;

    public int Count => _settled.Length;

    /// <summary>Per block, whether a step changed it since <see cref="ClearChanged"/> (all, after a reset).</summary>
    public byte[] Changed => _changed;

    public void ClearChanged() => Array.Clear(_changed);

    /// <summary>The blocks to step this time, from <see cref="Begin"/>; the first <see cref="ActiveCount"/> entries.</summary>
    public int[] Active => _active;

    public int ActiveCount { get; private set; }

    /// <summary>Forgets every block: after the positions or velocities were set from outside.</summary>
    public void Reset(int vertices)
    {
        _vertices = vertices;
        var blocks = (vertices + Size - 1) / Size;
        if (_settled.Length != blocks)
        {
            _settled = new byte[blocks];
            _changed = new byte[blocks];
            _min = new Vector3[blocks];
            _max = new Vector3[blocks];
            _active = new int[blocks];
        }
        else Array.Clear(_settled);
        Array.Fill(_changed, (byte)1);
        _kS = _kD = _kR = float.NaN;
    }

    /// <summary>
    /// Before a step: forgets every block when the spring, damping or recovery weight differs from the last step's,
    /// then lists the blocks to step: those not settled and those the press can reach.
    /// </summary>
    public void Begin(float kS, float kD, float kR, bool pressed, Vector3 hint)
    {
        if (!Same(kS, _kS) || !Same(kD, _kD) || !Same(kR, _kR))
        {
            Array.Clear(_settled);
            (_kS, _kD, _kR) = (kS, kD, kR);
        }
        var active = 0;
        for (var b = 0; b < _settled.Length; b++)
            if (_settled[b] == 0 || (pressed && Reaches(b, hint))) _active[active++] = b;
        ActiveCount = active;
    }

    private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    private bool Reaches(int b, Vector3 hint)
    {
        // The squared distance from the pressed point to the nearest point of the block's box.
        var d = Vector3.Max(Vector3.Max(_min[b] - hint, hint - _max[b]), Vector3.Zero);
        return !(Vector3.Dot(d, d) >= _reachSquared);
    }

    /// <summary>The vertex range of block <paramref name="b"/>.</summary>
    public (int First, int End) Range(int b)
    {
        var first = b * Size;
        return (first, Math.Min(_vertices, first + Size));
    }

    /// <summary>
    /// After stepping block <paramref name="b"/>: it is settled when the step changed none of its bits and no press
    /// acted on it; its box is then taken from <paramref name="positions"/>. Blocks are disjoint, so workers may
    /// end theirs at the same time.
    /// </summary>
    public void End(int b, bool unchanged, Vector3[] positions)
    {
        if (!unchanged)
        {
            _settled[b] = 0;
            _changed[b] = 1;
            return;
        }
        if (_settled[b] != 0) return;
        var (first, end) = Range(b);
        var min = positions[first];
        var max = min;
        for (var i = first + 1; i < end; i++)
        {
            min = Vector3.Min(min, positions[i]);
            max = Vector3.Max(max, positions[i]);
        }
        _min[b] = min;
        _max[b] = max;
        _settled[b] = 1;
    }

    public void Release()
    {
        _settled = [];
        _changed = [];
        _min = [];
        _max = [];
        _active = [];
        ActiveCount = 0;
    }
}
