using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.Runtime.Base.Widgets;

/// <summary>
/// Turns a mesh object into a surface to paint or scratch: a render texture becomes the object's main texture,
/// touches are cast as rays onto the object's own non-convex mesh collider, and the brush is stamped at the hit's
/// texture coordinate. A coarse grid of tiles counts how much has been painted.
/// Boards whose width and height differ are drawn and cleared over their own width and height, so a stamp always
/// lands at the hit's texture coordinate.
/// </summary>
public sealed class ZVDrawingboard : Component
{
    public const string NoneTexturePath = "Textures/none_texture";

    public bool IsCircleLimit;
    public float CircleLimitRadius = 1f;
    public Vector2 LimitRange = new(0.9f, 0.9f);
    public int Linegap = 8;
    public int TextureWith = 256;
    public int TextureHeigth = 256;
    public Texture? PaintBrush;
    public int FillTileNum = 10;
    public bool IsSeamless;
    public string PaintShader = Shader.DrawTexture;
    public Color ClearColor = new(1f, 1f, 1f, 0f);

    private RenderTexture? mRenderTexture;
    private Texture mNoneTexture = Texture2D.WhiteTexture;
    private Material? mPaintMat;
    private Material? mCoverMat;
    private bool[] mFillSign = [];
    private int mCurFillCount;
    private Vector2 mTileLocationSize;
    private int mTiles = 1;

    /// <summary>The board the brush paints into.</summary>
    public RenderTexture? Board => mRenderTexture;

    /// <summary>Tiles painted so far.</summary>
    public int FilledTileCount => mCurFillCount;

    protected override void Awake()
    {
        var none = Resources.Load<Texture2D>(NoneTexturePath);
        if (none == null) Log.Error($"Drawing board '{SceneObject.Name}': no \"{NoneTexturePath}\" resource; a white brush stands in.");
        mNoneTexture = none ?? Texture2D.WhiteTexture;
        if (PaintBrush == null || !PaintBrush.Exists()) PaintBrush = mNoneTexture;

        mRenderTexture = new RenderTexture(Math.Max(1, TextureWith), Math.Max(1, TextureHeigth), 16, TextureFormat.ARGB32, "Drawingboard");
        var renderer = GetComponent<Renderer>();
        if (renderer != null && renderer.Material is { } material) material.MainTexture = mRenderTexture;
        else Log.Error($"Drawing board '{SceneObject.Name}' has no renderer with a material to show the board.");

        mTiles = Math.Max(1, FillTileNum);
        mFillSign = new bool[mTiles * mTiles];
        mTileLocationSize = new Vector2(1f / mTiles, 1f / mTiles);
        SetPaintBrushShader(PaintShader);
    }

    protected override void Start() => Clear();

    protected override void OnDestroy()
    {
        if (mRenderTexture == null) return;
        mRenderTexture.Release();
        Destroy(mRenderTexture);
        mRenderTexture = null;
    }

    public void SetPaintBrushShader(string shaderName)
    {
        var shader = Shader.Find(shaderName);
        if (shader == null)
        {
            Log.Error($"Drawing board '{SceneObject.Name}': no shader \"{shaderName}\"; the brush keeps \"{Shader.DrawTexture}\".");
            shader = Shader.Find(Shader.DrawTexture)!;
        }
        mPaintMat = new Material(shader, "PaintBrush");
    }

    /// <summary>Paints where a ray from the main camera through a screen point (bottom-left origin) meets this board.</summary>
    public bool DrawPoint(Vector2 screenPosition, Color color, Vector2 scale)
    {
        var camera = Camera.Main;
        if (camera == null) return false;
        var origin = camera.Transform.Position;
        var through = camera.ScreenToWorldPoint(new Vector3(screenPosition, camera.NearClipPlane));
        return DrawPoint(new Ray(origin, through - origin), color, scale);
    }

    /// <summary>Stamps the brush where the ray meets this board's own non-convex mesh collider; true when it did.</summary>
    public bool DrawPoint(Ray ray, Color color, Vector2 scale)
    {
        var painted = false;
        foreach (var hit in Physics.RaycastAll(ray))
        {
            if (hit.Collider is not MeshCollider { Convex: false } collider || collider.SceneObject != SceneObject) continue;
            var uv = Limit(hit.TextureCoord);
            var at = new Vector2(uv.X * TextureWith, (1f - uv.Y) * TextureHeigth);
            if (IsSeamless)
            {
                for (var dx = -1; dx <= 1; dx++)
                    for (var dy = -1; dy <= 1; dy++)
                        RenderToTexture(mRenderTexture!, PaintBrush!, at + new Vector2(dx * TextureWith, dy * TextureHeigth), color, scale);
            }
            else
            {
                RenderToTexture(mRenderTexture!, PaintBrush!, at, color, scale);
            }
            MarkTile(uv);
            painted = true;
        }
        return painted;
    }

    /// <summary>
    /// Paints <see cref="Linegap"/> + 1 points from one step after the start to one step past the end, each step
    /// being a <see cref="Linegap"/>th of the way.
    /// </summary>
    public void DrawLine(Vector2 screenStart, Vector2 screenEnd, Color color, Vector2 scale)
    {
        if (Linegap <= 0) return;
        var step = (screenEnd - screenStart) / Linegap;
        var position = screenStart;
        for (var i = 0; i <= Linegap; i++)
        {
            position += step;
            DrawPoint(position, color, scale);
        }
    }

    /// <summary>Draws the source centred on a pixel position (origin top-left), sized by the scale, tinted by the colour.</summary>
    public void RenderToTexture(RenderTexture destination, Texture source, Vector2 position, Color color, Vector2 scale)
    {
        mPaintMat!.Color = color;
        var size = new Vector2(scale.X * source.Width, scale.Y * source.Height);
        var previous = RenderTexture.Active;
        RenderTexture.Active = destination;
        Graphics.DrawTexture(destination, new Rect(position.X - size.X / 2, position.Y - size.Y / 2, size.X, size.Y), source, mPaintMat, blend: true);
        RenderTexture.Active = previous;
    }

    /// <summary>Stamps along the segment every <see cref="Linegap"/> pixels, from the start up to its length.</summary>
    public void RenderToTexture(RenderTexture destination, Texture source, Vector2 start, Vector2 end, Color color, Vector2 scale)
    {
        var length = Vector2.Distance(start, end);
        var direction = length > 0 ? (end - start) / length : Vector2.Zero;
        // A gap of zero or less would never advance: the start alone is stamped.
        if (Linegap <= 0)
        {
            RenderToTexture(destination, source, start, color, scale);
            return;
        }
        for (float d = 0; d <= length; d += Linegap)
            RenderToTexture(destination, source, start + direction * d, color, scale);
    }

    /// <summary>Fills the whole board with one colour, replacing what is there.</summary>
    public void ClearTexture(RenderTexture target, Color color)
    {
        mCoverMat ??= new Material(Shader.Find(Shader.CoverDest)!, "CoverDest");
        mCoverMat.Color = color;
        var previous = RenderTexture.Active;
        RenderTexture.Active = target;
        Graphics.DrawTexture(target, new Rect(0, 0, target.Width, target.Height), mNoneTexture, mCoverMat, blend: false);
        RenderTexture.Active = previous;
    }

    public void Clear()
    {
        if (mRenderTexture != null) ClearTexture(mRenderTexture, ClearColor);
        Array.Clear(mFillSign);
        mCurFillCount = 0;
    }

    /// <summary>True when at least <paramref name="passingRate"/> of the tiles have been painted.</summary>
    public bool IsFinishDraw(float passingRate) => (float)mCurFillCount / mFillSign.Length >= passingRate;

    private Vector2 Limit(Vector2 uv)
    {
        if (IsCircleLimit)
        {
            var centre = new Vector2(0.5f, 0.5f);
            var offset = uv - centre;
            var distance = offset.Length();
            return distance > CircleLimitRadius ? centre + offset / distance * CircleLimitRadius : uv;
        }
        var mx = (1f - LimitRange.X) / 2f;
        var my = (1f - LimitRange.Y) / 2f;
        return new Vector2(ClampTo(uv.X, mx + 0.01f, 0.99f - mx), ClampTo(uv.Y, my + 0.01f, 0.99f - my));
    }

    /// <summary>Clamps without throwing when a very narrow limit range turns the bounds round.</summary>
    private static float ClampTo(float value, float min, float max) => value < min ? min : value > max ? max : value;

    private void MarkTile(Vector2 uv)
    {
        // A coordinate of exactly 1 (or beyond, on a wide circle) counts in the last tile.
        var x = Math.Clamp((int)(uv.X / mTileLocationSize.X), 0, mTiles - 1);
        var y = Math.Clamp((int)(uv.Y / mTileLocationSize.Y), 0, mTiles - 1);
        var index = x + mTiles * y;
        if (mFillSign[index]) return;
        mFillSign[index] = true;
        mCurFillCount++;
    }
}
