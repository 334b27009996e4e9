using System.Numerics;

namespace Tintaloo.Engine;

/// <summary>
/// Emits and simulates camera-facing particles: a rate over time and bursts, lifetime, start speed, size and colour
/// (constants or ranges), gravity, size and colour over the lifetime, local or world simulation. Drawn with its first
/// material (the particle shader with a white texture when none is set), sorted by sorting layer and order.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    private struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
        public Color Color;
    }

    private Particle[] _particles = new Particle[16];
    private int _count;
    private float _time;        // time since play, within the current loop
    private float _emitCarry;   // fractional particles owed by the rate
    private readonly List<bool> _burstFired = new();  // per burst: fired in the current loop
    private bool _playing;
    private bool _emitting;
    private Mesh? _mesh;
    private Vector3[] _verts = [];
    private Color32[] _colours = [];
    private static Material? s_defaultMaterial;
    private int _uiFrame = -1;  // the frame the UI last collected this system under a canvas
    private Random _random = new();

    // ---- main settings ----
    [SerializeField] public float Duration { get; set; } = 5f;
    [SerializeField] public bool Loop { get; set; } = true;
    [SerializeField] public bool PlayOnAwake { get; set; } = true;
    [SerializeField] public float StartDelay { get; set; }
    [SerializeField] public MinMaxFloat StartLifetime { get; set; } = 5f;
    [SerializeField] public MinMaxFloat StartSpeed { get; set; } = 5f;
    [SerializeField] public MinMaxFloat StartSize { get; set; } = 1f;
    [SerializeField] public MinMaxColor StartColor { get; set; } = Color.White;
    /// <summary>Multiplies world gravity (0, -9.81, 0).</summary>
    [SerializeField] public float GravityModifier { get; set; }
    [SerializeField] public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;
    [SerializeField] public int MaxParticles { get; set; } = 1000;
    [SerializeField] public bool UseUnscaledTime { get; set; }

    // ---- emission and shape ----
    [SerializeField] public float RateOverTime { get; set; } = 10f;
    [SerializeField] public List<ParticleBurst> Bursts { get; private set; } = new();
    [SerializeField] public ParticleShape Shape { get; set; } = ParticleShape.Cone;
    [SerializeField] public float ShapeRadius { get; set; } = 0f;
    [SerializeField] public float ShapeAngle { get; set; } = 25f;

    // ---- over lifetime ----
    /// <summary>Size multiplier over the life (0..1); null keeps the start size.</summary>
    [SerializeField] public AnimationCurve? SizeOverLifetime { get; set; }
    /// <summary>Colour multiplier over the life (0..1); null keeps the start colour.</summary>
    [SerializeField] public Gradient? ColorOverLifetime { get; set; }

    /// <summary>Seeds the random picks so runs repeat exactly.</summary>
    public int RandomSeed { set => _random = new Random(value); }

    public int ParticleCount => _count;
    public bool IsPlaying => _playing;
    public bool IsEmitting => _emitting;
    /// <summary>Playing, or still has live particles.</summary>
    public bool IsAlive => _playing || _count > 0;

    protected internal override void Start()
    {
        if (PlayOnAwake && !_playing) Play(false);
    }

    // ---- control ----

    public void Play(bool withChildren = true)
    {
        ForSelfAndChildren(withChildren, p => p.PlayOne());
    }

    private void PlayOne()
    {
        if (!_playing)
        {
            _time = -StartDelay;
            _emitCarry = 0f;
            ResetBursts();
        }
        _playing = true;
        _emitting = true;
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/> is set.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        ForSelfAndChildren(withChildren, p =>
        {
            p._emitting = false;
            p._playing = false;
            if (clear) p._count = 0;
        });
    }

    public void Clear(bool withChildren = true) => ForSelfAndChildren(withChildren, p => p._count = 0);

    /// <summary>Emits a number of particles at once.</summary>
    public void Emit(int count)
    {
        for (var i = 0; i < count; i++) Spawn();
    }

    private void ForSelfAndChildren(bool withChildren, Action<ParticleSystem> act)
    {
        if (!withChildren) { act(this); return; }
        foreach (var p in SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true)) act(p);
    }

    // ---- simulation ----

    protected internal override void Update()
    {
        var dt = UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        Simulate(dt);
    }

    /// <summary>Advances the system by <paramref name="dt"/> seconds: emits what is due, moves and ages particles.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        if (_playing && _emitting) EmitDue(dt);
        var gravity = new Vector3(0, -9.81f, 0) * GravityModifier;
        if (SimulationSpace == ParticleSimulationSpace.Local) gravity = Transform.InverseTransformDirection(gravity);
        var w = 0;
        for (var i = 0; i < _count; i++)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            _particles[w++] = p;
        }
        _count = w;
    }

    private void EmitDue(float dt)
    {
        var before = _time;
        _time += dt;
        if (_time < 0f) return;
        var from = Math.Max(before, 0f);
        // Rate: whole particles owed over the time covered, the remainder carried.
        _emitCarry += RateOverTime * (_time - from);
        var n = (int)_emitCarry;
        _emitCarry -= n;
        for (var i = 0; i < n; i++) Spawn();
        // Bursts that are due and not yet fired this loop, loop by loop (no sorting, so nothing is allocated).
        while (true)
        {
            var bursts = Bursts;
            while (_burstFired.Count < bursts.Count) _burstFired.Add(false);
            var until = Math.Min(_time, Duration);
            for (var i = 0; i < bursts.Count; i++)
            {
                if (_burstFired[i] || bursts[i].Time > until) continue;
                _burstFired[i] = true;
                Emit(bursts[i].Count);
            }
            if (_time < Duration) break;
            if (!Loop)
            {
                _emitting = false;
                _playing = false;
                break;
            }
            _time -= Duration;
            ResetBursts();
            if (Duration <= 0f) break;
        }
    }

    private void ResetBursts()
    {
        for (var i = 0; i < _burstFired.Count; i++) _burstFired[i] = false;
    }

    private void Spawn()
    {
        if (_count >= MaxParticles) return;
        if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(MaxParticles, _particles.Length * 2));
        Vector3 dir, pos;
        if (Shape == ParticleShape.Sphere)
        {
            dir = RandomUnit();
            pos = dir * ShapeRadius * (float)_random.NextDouble();
        }
        else
        {
            var spread = MathF.Tan(Math.Clamp(ShapeAngle, 0f, 89f) * MathUtil.Deg2Rad) * MathF.Sqrt((float)_random.NextDouble());
            var a = (float)_random.NextDouble() * MathF.Tau;
            dir = Vector3.Normalize(new Vector3(MathF.Cos(a) * spread, MathF.Sin(a) * spread, 1f));
            var r = ShapeRadius * MathF.Sqrt((float)_random.NextDouble());
            pos = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0f);
        }
        var velocity = dir * StartSpeed.Pick(_random);
        if (SimulationSpace == ParticleSimulationSpace.World)
        {
            pos = Transform.TransformPoint(pos);
            velocity = Transform.TransformDirection(velocity);
            // Under a canvas speeds are in canvas units, as sizes are.
            if (IsUnderCanvas()) velocity *= HierarchyScale();
        }
        _particles[_count++] = new Particle
        {
            Position = pos,
            Velocity = velocity,
            Lifetime = Math.Max(0.0001f, StartLifetime.Pick(_random)),
            Size = StartSize.Pick(_random),
            Color = StartColor.Pick(_random),
        };
    }

    private Vector3 RandomUnit()
    {
        var z = (float)_random.NextDouble() * 2f - 1f;
        var a = (float)_random.NextDouble() * MathF.Tau;
        var r = MathF.Sqrt(1f - z * z);
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    /// <summary>A live particle's world position, size and colour now (for tests and effects that follow particles).</summary>
    public (Vector3 Position, float Size, Color Color) GetParticle(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        var p = _particles[index];
        var life = p.Age / p.Lifetime;
        var size = p.Size * (SizeOverLifetime?.Evaluate(life) ?? 1f);
        var colour = ColorOverLifetime == null ? p.Color : p.Color * ColorOverLifetime.Evaluate(life);
        var world = SimulationSpace == ParticleSimulationSpace.Local ? Transform.TransformPoint(p.Position) : p.Position;
        return (world, size, colour);
    }

    // ---- drawing ----

    /// <summary>True while the UI draws this system with its canvas (cameras then leave it out).</summary>
    internal bool DrawnByUi => _uiFrame == Time.FrameCount;

    internal void MarkDrawnByUi() => _uiFrame = Time.FrameCount;

    private bool IsUnderCanvas()
    {
        if (_uiFrame >= Time.FrameCount - 1) return true;
        for (var t = Transform.Parent; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { } c && c.IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>How much the parents scale this system (a canvas's scale factor, a popup scaling in).</summary>
    private float HierarchyScale()
    {
        var s = Transform.LossyScale;
        return (MathF.Abs(s.X) + MathF.Abs(s.Y)) * 0.5f;
    }

    /// <summary>The live particles as screen quads for the UI pass: sizes follow the hierarchy's scale.</summary>
    internal void PopulateUi(UiMeshBuilder mesh)
    {
        var scale = HierarchyScale();
        for (var i = 0; i < _count; i++)
        {
            var (pos, size, colour) = GetParticle(i);
            var h = size * scale * 0.5f;
            if (h <= 0f) continue;
            mesh.AddRect(new Rect(pos.X - h, pos.Y - h, h * 2, h * 2), Rect.Unit, colour);
        }
    }

    /// <summary>The material and texture particles draw with.</summary>
    internal Material DrawMaterial =>
        DrawnMaterial(0) ?? (s_defaultMaterial ??= new Material(Shader.Find(Shader.Particle)!, "Default particle") { MainTexture = Texture2D.WhiteTexture });

    public override Bounds Bounds
    {
        get
        {
            if (_count == 0) return new Bounds(Transform.Position, default);
            var b = new Bounds(GetParticle(0).Position, default);
            for (var i = 1; i < _count; i++) b.Encapsulate(GetParticle(i).Position);
            return b;
        }
    }

    internal override void CollectDraws(Camera camera, List<DrawCall> into)
    {
        if (_count == 0 || DrawnByUi) return;
        var material = DrawMaterial;
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        // Quads for a power-of-two capacity, unused ones collapsed: the vertex count changes rarely, so the
        // device updates its buffers in place instead of making new ones as particles come and go.
        var capacity = 16;
        while (capacity < _count) capacity *= 2;
        if (_mesh == null || _verts.Length != capacity * 4)
        {
            _mesh ??= new Mesh("Particles");
            _mesh.MarkDynamic();
            _mesh.Clear();
            _verts = new Vector3[capacity * 4];
            _colours = new Color32[capacity * 4];
            var uvs = new Vector2[capacity * 4];
            var tris = new int[capacity * 6];
            for (var i = 0; i < capacity; i++)
            {
                var v = i * 4;
                uvs[v] = new(0, 0); uvs[v + 1] = new(0, 1); uvs[v + 2] = new(1, 1); uvs[v + 3] = new(1, 0);
                var t = i * 6;
                tris[t] = v; tris[t + 1] = v + 1; tris[t + 2] = v + 2; tris[t + 3] = v; tris[t + 4] = v + 2; tris[t + 5] = v + 3;
            }
            _mesh.Vertices = _verts;
            _mesh.Uv = uvs;
            _mesh.Colors32 = _colours;
            _mesh.Triangles = tris;
        }
        for (var i = 0; i < capacity; i++)
        {
            var v = i * 4;
            if (i >= _count)
            {
                _verts[v] = _verts[v + 1] = _verts[v + 2] = _verts[v + 3] = default;
                continue;
            }
            var (pos, size, colour) = GetParticle(i);
            var h = size * 0.5f;
            _verts[v] = pos - right * h - up * h;
            _verts[v + 1] = pos - right * h + up * h;
            _verts[v + 2] = pos + right * h + up * h;
            _verts[v + 3] = pos + right * h - up * h;
            Color32 c = colour;
            _colours[v] = _colours[v + 1] = _colours[v + 2] = _colours[v + 3] = c;
        }
        _mesh.Vertices = _verts;
        _mesh.Colors32 = _colours;
        into.Add(new DrawCall(_mesh, 0, material, Matrix4x4.Identity, SortingLayerId, SortingOrder));
    }

    protected internal override void OnDestroy()
    {
        if (_mesh != null) EngineObject.Destroy(_mesh);
    }
}
