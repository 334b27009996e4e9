using System.Numerics;

namespace Tintaloo.Engine;

/// <summary>
/// The host's canvases, ray casters and event systems. Each frame: right after input is read it fits root canvases
/// to the screen, runs layout and lets the event system deliver pointer events; before drawing it lays out again and
/// builds the draw list (canvases by sorting layer and order, overlays last; elements in hierarchy order); in the
/// render stage, after the 3D cameras, the UI device draws the list.
/// </summary>
public sealed class UiSystem : IHostService
{
    /// <summary>Order of UI drawing in the render stage; 3D cameras draw first.</summary>
    public const int RenderOrder = 100;
    /// <summary>Order of pointer handling in the input stage, after input is read.</summary>
    public const int EventOrder = 0;

    private readonly List<Canvas> _canvases = new();
    private readonly List<BaseRaycaster> _raycasters = new();
    private readonly List<EventSystem> _eventSystems = new();
    private readonly List<Batch> _batches = new();
    private readonly List<Batch> _batchPool = new();
    private readonly UiMeshBuilder _mesh = new();
    private readonly List<IMeshModifier> _modifiers = new();
    private readonly List<Canvas> _roots = new();
    private readonly List<RaycastResult> _castScratch = new();
    private readonly List<int> _maskCommands = new();
    private GameHost? _host;
    private readonly List<IDisposable> _hooks = new();
    private int _canvasCounter;
    private int _collectedFrame = -1;

    private struct Entry
    {
        public Graphic? Graphic;
        /// <summary>A particle system drawn in this place instead of a graphic.</summary>
        public ParticleSystem? Particles;
        /// <summary>The graphic is a <see cref="Mask"/>'s: what follows up to its end entry is clipped to its shape.</summary>
        public bool MaskStart;
        public bool MaskEnd;
        public bool ShowGraphic;
        public float Alpha;
        public bool Blocks;
        public bool Clipped;
        public Rect Clip;
    }

    private sealed class Batch
    {
        public Canvas Canvas = null!;
        public Canvas Root = null!;
        public int SortingLayerId;
        public int SortingOrder;
        public int Discovery;
        public int DrawBase;
        public readonly List<Entry> Entries = new();
    }

    public UiDrawList DrawList { get; } = new();

    public void Attach(GameHost host)
    {
        _host = host;
        host.Service<InputService>();
        Font.RegisterLoader(host.Service<ResourceStore>());
        _hooks.Add(host.AddFrameHook(FrameStage.Input, HandleInput, EventOrder));
        _hooks.Add(host.AddFrameHook(FrameStage.PreRender, Refresh, 0));
        _hooks.Add(host.AddFrameHook(FrameStage.Render, Render, RenderOrder));
    }

    internal void Add(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.RegistrationOrder = _canvasCounter++;
        _canvases.Add(c);
    }

    internal void Remove(Canvas c) => _canvases.Remove(c);
    internal void Add(BaseRaycaster r) { if (!_raycasters.Contains(r)) _raycasters.Add(r); }
    internal void Remove(BaseRaycaster r) => _raycasters.Remove(r);
    internal void Add(EventSystem e) { if (!_eventSystems.Contains(e)) _eventSystems.Add(e); }
    internal void Remove(EventSystem e) => _eventSystems.Remove(e);

    internal EventSystem? FirstEventSystem
    {
        get
        {
            foreach (var e in _eventSystems) if (e.IsActiveAndEnabled) return e;
            return null;
        }
    }

    public IReadOnlyList<Canvas> Canvases => _canvases;

    private void HandleInput()
    {
        Refresh();
        var es = EventSystem.Current;
        if (es != null && es.IsActiveAndEnabled) es.Process(_host!.Service<InputService>());
    }

    /// <summary>Fits canvases, runs layout and collects what is drawn and hit, in order. Runs again whenever asked.</summary>
    public void Refresh()
    {
        _roots.Clear();
        foreach (var c in _canvases)
            if (c.IsActiveAndEnabled && c.IsRootCanvas) _roots.Add(c);
        foreach (var c in _roots) c.FitToScreen();
        foreach (var c in _roots)
            if (c.Transform is RectTransform rt) UiLayout.Run(rt);
        Collect();
        _collectedFrame = Time.FrameCount;
    }

    private void Collect()
    {
        foreach (var b in _batches) { b.Entries.Clear(); _batchPool.Add(b); }
        _batches.Clear();
        var discovery = 0;
        foreach (var root in _roots)
        {
            var batch = NewBatch(root, root, discovery++);
            Visit(root.Transform, batch, root, 1f, true, false, default, ref discovery);
        }
        _batches.Sort(static (a, b) =>
        {
            var oa = a.Root.RenderMode == RenderMode.ScreenSpaceOverlay ? 1 : 0;
            var ob = b.Root.RenderMode == RenderMode.ScreenSpaceOverlay ? 1 : 0;
            if (oa != ob) return oa.CompareTo(ob);
            var c = a.SortingLayerId.CompareTo(b.SortingLayerId);
            if (c != 0) return c;
            c = a.SortingOrder.CompareTo(b.SortingOrder);
            return c != 0 ? c : a.Discovery.CompareTo(b.Discovery);
        });
        var drawIndex = 0;
        foreach (var b in _batches) { b.DrawBase = drawIndex; drawIndex += b.Entries.Count; }
    }

    private Batch NewBatch(Canvas canvas, Canvas root, int discovery) =>
        NewBatch(canvas, root, discovery, canvas.SortingLayerId, canvas.SortingOrder);

    private Batch NewBatch(Canvas canvas, Canvas root, int discovery, int sortingLayer, int sortingOrder)
    {
        Batch b;
        if (_batchPool.Count > 0) { b = _batchPool[^1]; _batchPool.RemoveAt(_batchPool.Count - 1); }
        else b = new Batch();
        b.Canvas = canvas;
        b.Root = root;
        b.Discovery = discovery;
        b.SortingLayerId = sortingLayer;
        b.SortingOrder = sortingOrder;
        _batches.Add(b);
        return b;
    }

    private void Visit(Transform t, Batch batch, Canvas root, float alpha, bool blocks, bool clipped, Rect clip, ref int discovery)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy) return;
        var comps = o.Components;
        Graphic? graphic = null;
        ParticleSystem? particles = null;
        Mask? mask = null;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // A switched-off canvas hides everything under it.
            if (c is Canvas { Enabled: false }) return;
            if (!c.IsActiveAndEnabled) continue;
            switch (c)
            {
                case Canvas nested when nested != batch.Canvas && nested.OverrideSorting:
                    batch = NewBatch(nested, root, discovery++);
                    break;
                case CanvasGroup g:
                    if (g.IgnoreParentGroups) { alpha = g.Alpha; blocks = g.BlocksRaycasts; }
                    else { alpha *= g.Alpha; blocks &= g.BlocksRaycasts; }
                    break;
                case Graphic gr:
                    graphic ??= gr;
                    break;
                case ParticleSystem ps:
                    particles ??= ps;
                    break;
                case Mask m:
                    mask ??= m;
                    break;
            }
        }
        // The object's own graphic is clipped by masks above it; a mask clips its children.
        var shaped = mask != null && graphic != null;
        if (graphic != null)
            batch.Entries.Add(new Entry
            {
                Graphic = graphic, Alpha = alpha, Blocks = blocks, Clipped = clipped, Clip = clip,
                MaskStart = shaped, ShowGraphic = !shaped || mask!.ShowMaskGraphic,
            });
        if (particles != null) AddParticles(particles, batch, root, alpha, clipped, clip, ref discovery);
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is RectMask2D or Mask && comps[i].IsActiveAndEnabled && t is RectTransform mrt)
            {
                var r = mrt.WorldRect;
                clip = clipped ? Intersect(clip, r) : r;
                clipped = true;
            }
        }
        for (var i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i), batch, root, alpha, blocks, clipped, clip, ref discovery);
        if (shaped) batch.Entries.Add(new Entry { Graphic = graphic, MaskEnd = true, Clipped = clipped, Clip = clip });
    }

    /// <summary>
    /// A particle system under a canvas draws with the UI: in hierarchy order when it sorts like its canvas,
    /// otherwise on its own at its sorting layer and order among the canvases (over a popup, under a page).
    /// </summary>
    private void AddParticles(ParticleSystem ps, Batch batch, Canvas root, float alpha, bool clipped, Rect clip, ref int discovery)
    {
        ps.MarkDrawnByUi();
        var layer = ps.SortingLayerId;
        var order = ps.SortingOrder;
        var into = layer == batch.SortingLayerId && order == batch.SortingOrder
            ? batch
            : NewBatch(batch.Canvas, root, discovery++, layer, order);
        into.Entries.Add(new Entry { Particles = ps, Alpha = alpha, Clipped = clipped, Clip = clip });
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var x0 = MathF.Max(a.XMin, b.XMin); var y0 = MathF.Max(a.YMin, b.YMin);
        var x1 = MathF.Min(a.XMax, b.XMax); var y1 = MathF.Min(a.YMax, b.YMax);
        return Rect.MinMax(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }

    private void EnsureCollected()
    {
        if (_collectedFrame != Time.FrameCount) Refresh();
    }

    /// <summary>The graphics a canvas's ray caster hits at a screen point, topmost first appended.</summary>
    internal void RaycastCanvas(Canvas canvas, BaseRaycaster module, Vector2 screen, List<RaycastResult> results)
    {
        EnsureCollected();
        for (var bi = _batches.Count - 1; bi >= 0; bi--)
        {
            var b = _batches[bi];
            if (b.Root != canvas) continue;
            for (var i = b.Entries.Count - 1; i >= 0; i--)
            {
                var e = b.Entries[i];
                var g = e.Graphic;
                if (g == null || e.MaskEnd || !e.Blocks || !g.RaycastTarget || !g.IsActiveAndEnabled) continue;
                if (e.Clipped && !e.Clip.Contains(screen)) continue;
                if (!g.Raycast(screen)) continue;
                results.Add(new RaycastResult
                {
                    SceneObject = g.SceneObject, Module = module, Graphic = g, Depth = b.DrawBase + i, Index = results.Count,
                    SortingLayer = b.Canvas.SortingLayerId, SortingOrder = b.Canvas.SortingOrder,
                    ScreenPosition = screen, WorldPosition = new Vector3(screen, 0), Distance = 0,
                });
            }
        }
    }

    /// <summary>Every ray caster's hits, sorted: UI from the topmost drawn, then 3D from the nearest.</summary>
    internal void RaycastAll(PointerEventData data, List<RaycastResult> results)
    {
        for (var i = 0; i < _raycasters.Count; i++)
        {
            var r = _raycasters[i];
            if (r.IsActiveAndEnabled) r.Raycast(data, results);
        }
        if (results.Count > 1) results.Sort(static (a, b) =>
        {
            var c = b.Depth.CompareTo(a.Depth);
            if (c != 0) return c;
            c = a.Distance.CompareTo(b.Distance);
            return c != 0 ? c : a.Index.CompareTo(b.Index);
        });
    }

    /// <summary>The topmost UI graphic's object at a screen point (ray-cast targets only), or null.</summary>
    public SceneObject? Pick(Vector2 screen)
    {
        _castScratch.Clear();
        RaycastAll(new PointerEventData(EventSystem.Current) { Position = screen }, _castScratch);
        return _castScratch.Count > 0 ? _castScratch[0].SceneObject : null;
    }

    /// <summary>Lays out and builds the draw list now (drawing does this once a frame after the last changes).</summary>
    public void BuildDrawList()
    {
        Refresh();
        FillDrawList();
    }

    private void FillDrawList()
    {
        EnsureCollected();
        DrawList.Clear();
        _maskCommands.Clear();
        foreach (var b in _batches)
            foreach (var e in b.Entries)
            {
                if (e.Particles is { } ps)
                {
                    AddParticles(ps, e);
                    continue;
                }
                var g = e.Graphic!;
                if (e.MaskEnd)
                {
                    var push = _maskCommands.Count > 0 ? _maskCommands[^1] : -1;
                    if (_maskCommands.Count > 0) _maskCommands.RemoveAt(_maskCommands.Count - 1);
                    if (push >= 0) DrawList.PopMask(push);
                    continue;
                }
                if (!g.Exists() || !g.IsActiveAndEnabled)
                {
                    if (e.MaskStart) _maskCommands.Add(-1);
                    continue;
                }
                _mesh.Clear();
                g.PopulateMesh(_mesh);
                _modifiers.Clear();
                var comps = g.SceneObject.Components;
                for (var i = 0; i < comps.Count; i++)
                    if (comps[i] is IMeshModifier m && comps[i].IsActiveAndEnabled) m.ModifyMesh(_mesh);
                var alpha = e.Alpha;
                var visible = e.ShowGraphic && alpha > 0f && (_mesh.VertexCount > 0 || _mesh.GlyphCount > 0);
                if (visible) DrawList.Add(g, _mesh, g.Transform.LocalToWorld, alpha, e.Clipped, e.Clip, g.MainTexture);
                if (e.MaskStart) _maskCommands.Add(DrawList.PushMask(g, _mesh, g.Transform.LocalToWorld, e.Clipped, e.Clip, g.MainTexture));
            }
    }

    private void AddParticles(ParticleSystem ps, in Entry e)
    {
        if (!ps.Exists() || !ps.IsActiveAndEnabled || ps.ParticleCount == 0 || e.Alpha <= 0f) return;
        _mesh.Clear();
        ps.PopulateUi(_mesh);
        if (_mesh.VertexCount == 0) return;
        var material = ps.DrawMaterial;
        DrawList.AddParticles(ps, material, _mesh, e.Alpha, e.Clipped, e.Clip, material.MainTexture ?? Texture2D.WhiteTexture);
    }

    private void Render()
    {
        FillDrawList();
        _host?.Devices.Find<IUiRenderDevice>()?.Draw(DrawList);
    }

    public void Dispose()
    {
        foreach (var h in _hooks) h.Dispose();
        _hooks.Clear();
        _canvases.Clear();
        _raycasters.Clear();
        _eventSystems.Clear();
    }
}
