using System.Numerics;
using Tintaloo.Engine;
using Tintaloo.Framework;

namespace Tintaloo.Game.Painter;

/// <summary>
/// Turns a quad in the scene into a canvas painted with a textured brush. Three render textures hold it: the draw
/// layer (the current stroke's coverage), the temporary layer (the stroke as it will look) and the canvas (the
/// committed picture); the quad shows the canvas with the temporary layer over it. A stroke shows in the temporary
/// layer until a change of mode, brush colour or scratch texture commits it. Driven by its own per-frame step (mouse
/// drawing when <see cref="debugDraw"/> is on) or by calls to <see cref="Draw"/>.
/// </summary>
public sealed class Paint : Component
{
    public enum Mode
    {
        Color = 0,
        Erase = 1,
        Scratch = 2,
        ScratchCover = 3,
        Pattern = 4,
    }

    public const string BrushTexturePath = "Textures/Brush";
    public const float PixelsPerUnit = 100f;

    /// <summary>What the temporary and draw layers are cleared to.</summary>
    public static readonly Color ClearColor = new(1f, 1f, 1f, 0f);

    public bool debugDraw;
    public Mode mode = Mode.Color;
    public Camera? drawCamera;
    public int canvasWidth = 512;
    public int canvasHeight = 512;
    public bool canvasSizeFollowClearTexture = true;
    public Texture? brushTexture;
    public Color brushColor = Color.Black;
    public float brushScale = 1f;
    public uint drawSpacing = 1;
    public Texture? scratchTexture;
    public Texture[]? patternTextures;
    public bool randomizePatternTexures;
    public Color startCanvasColor = Color.White;
    public bool startClearWithScratchTexture = true;

    private MeshFilter? _meshFilter;
    private MeshRenderer? _meshRenderer;
    private readonly List<Vector2> _path = new();
    private float _leftover;
    private RenderTexture? _drawLayer;
    private RenderTexture? _tempLayer;
    private RenderTexture? _canvas;
    private Material _drawMaterial = null!;
    private Material _eraseMaterial = null!;
    private Material _scratchMaterial = null!;
    private Material _commitMaterial = null!;
    private Material _coverMaterial = null!;
    private Mode _lastMode;
    private Color _lastBrushColor;
    private Texture? _lastScratchTexture;
    private int _patternIndex = -1;
    private RenderTexture? _previousActive;
    private readonly List<Vector2> _stamps = new();

    public string sortingLayerName
    {
        get => _meshRenderer?.SortingLayerName ?? "Default";
        set { if (_meshRenderer != null) _meshRenderer.SortingLayerName = value; }
    }

    public int sortingOrder
    {
        get => _meshRenderer?.SortingOrder ?? 0;
        set { if (_meshRenderer != null) _meshRenderer.SortingOrder = value; }
    }

    /// <summary>The distance the last stroke segment left over past its last stamp.</summary>
    public float leftover => _leftover;

    public RenderTexture? GetCanvasRenderTexture() => _canvas;
    public RenderTexture? drawLayer => _drawLayer;
    public RenderTexture? tempLayer => _tempLayer;

    protected override void Awake()
    {
        _drawMaterial = Make(PaintShaders.Draw);
        _eraseMaterial = Make(PaintShaders.Erase);
        _scratchMaterial = Make(PaintShaders.Scratch);
        _commitMaterial = Make(PaintShaders.Canvas);
        _commitMaterial.SetFloat(PaintShaders.BlendSrcId, (float)BlendFactor.One);
        _commitMaterial.SetFloat(PaintShaders.BlendDstId, (float)BlendFactor.Zero);
        _coverMaterial = Make(PaintShaders.CoverTexture);

        _lastMode = mode;
        _lastBrushColor = brushColor;
        _lastScratchTexture = scratchTexture;
        if (!brushTexture.Exists()) brushTexture = LoadBrush();
        drawCamera ??= Camera.Main;
        SetMode(mode);
        Initialize();
    }

    protected override void OnDestroy()
    {
        DestroyLayers();
        foreach (var m in new[] { _drawMaterial, _eraseMaterial, _scratchMaterial, _commitMaterial, _coverMaterial })
            if (m != null) Destroy(m);
    }

    private static Material Make(string shader) => new(Shader.Find(shader)!, shader);

    /// <summary>The brush resource; a build without it paints with a soft round brush of its own.</summary>
    private static Texture LoadBrush()
    {
        var loaded = Resources.Load<Texture2D>(BrushTexturePath);
        if (loaded != null) return loaded;
        Log.Error($"Paint: no \"{BrushTexturePath}\" resource; a round brush stands in.");
        return RoundBrush(32);
    }

    /// <summary>A white disc whose edge fades over its outer pixel.</summary>
    public static Texture2D RoundBrush(int size)
    {
        var tex = new Texture2D(size, size, name: "RoundBrush");
        var r = size / 2f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r, r));
                tex.SetPixel(x, y, new Color(1, 1, 1, Math.Clamp(r - d, 0f, 1f)));
            }
        tex.Apply();
        return tex;
    }

    /// <summary>Remembers the mode now set as the last seen one and sets the new one; scratching turns a black brush white.</summary>
    public void SetMode(Mode newMode)
    {
        _lastMode = mode;
        mode = newMode;
        if (newMode is Mode.Scratch or Mode.ScratchCover && brushColor == Color.Black) brushColor = Color.White;
    }

    public void Initialize()
    {
        ClearWithNewSize(canvasWidth, canvasHeight, startCanvasColor);
        if (startClearWithScratchTexture && scratchTexture.Exists()) ClearWithTexture(scratchTexture!, startCanvasColor);
    }

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0) || Input.GetMouseButtonUp(0))
        {
            _path.Clear();
            _leftover = 0f;
        }
        if (debugDraw && Input.GetMouseButton(0))
        {
            var pointer = Input.MousePosition;
            DrawByScreenPosition(new Vector2(pointer.X, pointer.Y));
        }
        CommitChanges();
    }

    /// <summary>A change of mode, brush colour or scratch texture commits the stroke drawn so far.</summary>
    public void CommitChanges()
    {
        if (mode != _lastMode)
        {
            RenderTempToCanvas();
            SetMode(mode);
        }
        if (brushColor != _lastBrushColor)
        {
            RenderTempToCanvas();
            _lastBrushColor = brushColor;
        }
        if (scratchTexture != _lastScratchTexture)
        {
            RenderTempToCanvas();
            _lastScratchTexture = scratchTexture;
        }
    }

    /// <summary>Paints at the world point under a screen position, at this object's depth along the camera's view.</summary>
    public void DrawByScreenPosition(Vector2 screenPosition)
    {
        var camera = drawCamera.Exists() ? drawCamera : Camera.Main;
        if (camera == null) return;
        var depth = Vector3.Dot(Transform.Position - camera.Transform.Position, camera.Transform.Forward);
        Draw(camera.ScreenToWorldPoint(new Vector3(screenPosition, depth)));
    }

    /// <summary>Adds a world point to the stroke and stamps the brush along the new segment.</summary>
    public void Draw(Vector3 worldPosition)
    {
        if (_canvas == null) return;
        var local = Transform.InverseTransformPoint(worldPosition) * PixelsPerUnit;
        var point = new Vector2(local.X + canvasWidth / 2, local.Y + canvasHeight / 2);
        if (!AddToStroke(point)) return;

        if (mode == Mode.ScratchCover) Stamp(_canvas, _stamps, brushTexture, _eraseMaterial, Color.White);
        _previousActive = RenderTexture.Active;
        switch (mode)
        {
            case Mode.Erase:
                Stamp(_canvas, _stamps, brushTexture, _eraseMaterial, brushColor);
                break;
            case Mode.Pattern:
                StampPatterns();
                break;
            default:
                Stamp(_drawLayer!, _stamps, brushTexture, _drawMaterial, brushColor);
                break;
        }
        RenderTexture.Active = _previousActive;
        if (mode is Mode.Erase or Mode.Pattern) return;

        _scratchMaterial.SetTexture(PaintShaders.DrawTexId, _drawLayer);
        _scratchMaterial.SetTexture(PaintShaders.ScratchTexId, mode == Mode.Color ? Texture2D.WhiteTexture : scratchTexture);
        _scratchMaterial.SetColor(PaintShaders.BrushColorId, brushColor);
        Graphics.Blit(_drawLayer!, _tempLayer, _scratchMaterial);
    }

    /// <summary>
    /// Appends the point to the stroke path and fills the stamp list: the point alone when it starts the stroke, else
    /// one stamp every <see cref="drawSpacing"/> pixels along the segment, counted on from the leftover distance.
    /// False when the point repeats the path's last one.
    /// </summary>
    public bool AddToStroke(Vector2 point)
    {
        _stamps.Clear();
        if (_path.Count > 0 && _path[^1] == point) return false;
        _path.Add(point);
        if (_path.Count == 1)
        {
            _stamps.Add(point);
            return true;
        }
        var a = _path[^2];
        var b = _path[^1];
        var length = Vector2.Distance(a, b);
        var spacing = (float)Math.Max(1u, drawSpacing);
        var total = length + _leftover;
        var count = (int)(total / spacing);
        for (var i = 0; i < count; i++)
            _stamps.Add(a + (b - a) * ((spacing - _leftover + i * spacing) / length));
        _leftover = total % spacing;
        return true;
    }

    /// <summary>The stamps the last point added.</summary>
    public IReadOnlyList<Vector2> lastStamps => _stamps;

    private void StampPatterns()
    {
        if (patternTextures == null || patternTextures.Length == 0) return;
        foreach (var p in _stamps)
        {
            if (!Inside(p)) continue;
            _patternIndex = randomizePatternTexures
                ? Utilities.random.Next(patternTextures.Length)
                : (_patternIndex + 1) % patternTextures.Length;
            Stamp(_tempLayer!, [p], patternTextures[_patternIndex], _drawMaterial, brushColor);
        }
    }

    /// <summary>The pattern stamp used last (−1 before the first).</summary>
    public int lastPatternIndex => _patternIndex;

    private bool Inside(Vector2 p) => p.X >= 0 && p.X <= canvasWidth && p.Y >= 0 && p.Y <= canvasHeight;

    /// <summary>Each stamp inside the canvas: the texture, scaled, centred on its point, through the material in the colour.</summary>
    private void Stamp(RenderTexture target, IReadOnlyList<Vector2> points, Texture? texture, Material material, Color color)
    {
        if (!texture.Exists()) return;
        material.Color = color;
        var w = texture!.Width * brushScale;
        var h = texture.Height * brushScale;
        RenderTexture.Active = target;
        foreach (var p in points)
        {
            if (!Inside(p)) continue;
            // Canvas points run up from the bottom; the drawing rectangle runs down from the top.
            var top = canvasHeight - (p.Y + h / 2);
            Graphics.DrawTexture(target, new Rect(p.X - w / 2, top, w, h), texture, material);
        }
    }

    /// <summary>Clears the canvas to a colour and the two stroke layers to the clear colour.</summary>
    public void Clear(Color color)
    {
        Fill(_canvas, color);
        Fill(_tempLayer, ClearColor);
        Fill(_drawLayer, ClearColor);
    }

    public void Clear() => Clear(ClearColor);

    /// <summary>Sets the canvas size, rebuilds the quad and the three layers, and clears with the colour.</summary>
    public void ClearWithNewSize(int width, int height, Color color)
    {
        canvasWidth = Math.Max(1, width);
        canvasHeight = Math.Max(1, height);
        _meshFilter = GetOrAddComponent<MeshFilter>();
        _meshRenderer = GetOrAddComponent<MeshRenderer>();
        var hw = canvasWidth / 2;
        var hh = canvasHeight / 2;
        var mesh = new Mesh("PaintCanvas")
        {
            Vertices = [new Vector3(-hw, -hh, 0) * 0.01f, new Vector3(-hw, hh, 0) * 0.01f, new Vector3(hw, hh, 0) * 0.01f, new Vector3(hw, -hh, 0) * 0.01f],
        };
        mesh.Uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
        mesh.Triangles = [0, 1, 2, 2, 3, 0];
        var oldMesh = _meshFilter.SharedMesh;
        _meshFilter.SharedMesh = mesh;
        if (oldMesh != null && oldMesh.Name == "PaintCanvas") Destroy(oldMesh);

        DestroyLayers();
        _canvas = Layer("PaintCanvas");
        _tempLayer = Layer("PaintTemp");
        _drawLayer = Layer("PaintDraw");
        var material = new Material(Shader.Find(PaintShaders.Canvas)!, "PaintCanvas") { MainTexture = _canvas };
        material.SetTexture(PaintShaders.TempTexId, _tempLayer);
        material.SetTexture(PaintShaders.DrawTexId, _drawLayer);
        _meshRenderer.SharedMaterial = material;
        Clear(color);
    }

    /// <summary>Covers the canvas with the texture tinted by the colour, first taking the texture's size when asked to.</summary>
    public void ClearWithTexture(Texture texture, Color color)
    {
        if (canvasSizeFollowClearTexture && (texture.Width != canvasWidth || texture.Height != canvasHeight))
            ClearWithNewSize(texture.Width, texture.Height, ClearColor);
        if (_canvas == null) return;
        _coverMaterial.Color = color;
        Graphics.Blit(texture, _canvas, _coverMaterial);
    }

    /// <summary>Commits the stroke: the canvas with the temporary layer over it becomes the canvas; both stroke layers are cleared.</summary>
    public void RenderTempToCanvas()
    {
        if (_canvas == null || _tempLayer == null || _drawLayer == null) return;
        _commitMaterial.SetTexture(PaintShaders.TempTexId, _tempLayer);
        Graphics.Blit(_canvas, _drawLayer, _commitMaterial);
        _coverMaterial.Color = Color.White;
        Graphics.Blit(_drawLayer, _canvas, _coverMaterial);
        Fill(_tempLayer, ClearColor);
        Fill(_drawLayer, ClearColor);
    }

    private RenderTexture Layer(string name)
    {
        var rt = new RenderTexture(canvasWidth, canvasHeight, 0, TextureFormat.ARGB32, name);
        rt.Create();
        return rt;
    }

    private void Fill(RenderTexture? target, Color color)
    {
        if (target == null) return;
        _coverMaterial.Color = color;
        Graphics.Blit(Texture2D.WhiteTexture, target, _coverMaterial);
    }

    private void DestroyLayers()
    {
        foreach (var rt in new[] { _canvas, _tempLayer, _drawLayer })
        {
            if (rt == null) continue;
            rt.Release();
            Destroy(rt);
        }
        _canvas = _tempLayer = _drawLayer = null;
    }
}
