using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.Game.Squeeze;

/// <summary>
/// The solver the game uses: one pass over plain arrays on the main thread per step, the curves looked up in their
/// tables. A press acts for exactly one step; the spring and damping then bring every moving vertex back to rest.
/// An axis whose velocity is exactly 0 is left alone, and blocks of vertices that have come to a standstill are
/// skipped until a press reaches them, so the step costs what the moving part of the doll costs.
/// </summary>
public sealed class NormalSolverImpl : ISlimeSolver
{
    private readonly Mesh mMesh;
    private readonly Transform runner;
    private readonly SlimeDataAsset slimeDataAsset;
    private readonly float[] mAnimCurveArray;
    private readonly float[] mOffsetCurveArray;
    private readonly SettledBlocks mSettled;

    private Vector3[] mVertices = [];
    private Vector3[] mOriginalVertices = [];
    private Vector3[] mVelocityArray = [];
    private Vector3 mLastPos = SqueezeMath.Marker;
    private Vector2 mDirAllVector3;
    private Matrix4x4 mLocalToWorld;
    private float mUniformScale = 1f;
    private float mScaleRatio = 1f;
    private Vector3 mMoveDir;
    private Vector3 mResultDir;
    private Vector3 mLocalHint;
    private bool mIsHint;

    public NormalSolverImpl(Transform runner, SlimeDataAsset settings, Mesh mesh)
    {
        this.runner = runner;
        slimeDataAsset = settings;
        mMesh = mesh;
        mAnimCurveArray = SlimeDataAsset.Table(settings.mAnimCurveArray, nameof(settings.mAnimCurveArray));
        mOffsetCurveArray = SlimeDataAsset.Table(settings.mAnimOffsetArray, nameof(settings.mAnimOffsetArray));
        mSettled = new SettledBlocks(mAnimCurveArray, mOffsetCurveArray);
        // The first step takes the matrix again; a press before it then still sees the model's real scale.
        mLocalToWorld = runner.LocalToWorld;
    }

    // What the tests and the developer tools read (written from outside only between Prepare and the first step:
    // the step skips blocks it left at a standstill).
    internal Vector3[] Positions => mVertices;
    internal Vector3[] Velocities => mVelocityArray;
    internal SlimeDataAsset Settings => slimeDataAsset;
    internal Vector2 AccumulatedDrag => mDirAllVector3;
    internal Vector3 LastPointer => mLastPos;
    internal Vector3 PressDirection => mResultDir;
    internal float UniformScale => mUniformScale;
    internal float ScaleRatio => mScaleRatio;
    internal int BlocksStepped => mSettled.ActiveCount;

    public void Prepare()
    {
        mMesh.MarkDynamic();
        mOriginalVertices = (Vector3[])mMesh.Vertices.Clone();
        mVertices = (Vector3[])mMesh.Vertices.Clone();
        mVelocityArray = new Vector3[mVertices.Length];
        mSettled.Reset(mVertices.Length);
        mLastPos = SqueezeMath.Marker;
    }

    /// <summary>
    /// Once the finger is lifted the next press starts a new gesture: without this its pointer offset would be the
    /// whole jump from where the last gesture ended.
    /// </summary>
    public void UpdateMoveDir() => UpdateMoveDir(Input.GetMouseButton(0));

    internal void UpdateMoveDir(bool pointerHeld)
    {
        if (!pointerHeld) mLastPos = SqueezeMath.Marker;
    }

    public void HandleInput(RaycastHit hit)
    {
        if (hit.Collider == null) return;
        Press(hit.Point, hit.Transform, Input.MousePosition);
    }

    /// <summary>A press at a world point on the object <paramref name="hitTransform"/>, the pointer at <paramref name="pointer"/>.</summary>
    internal void Press(Vector3 worldPoint, Transform hitTransform, Vector3 pointer)
    {
        if (!runner.SceneObject.Exists()) return;
        var offset = SqueezeMath.PointerOffset(mLastPos, pointer);
        mLastPos = pointer;
        mDirAllVector3 += offset;
        var direction = SqueezeMath.InverseDirection(hitTransform, SqueezeMath.WorldDirection(mDirAllVector3, slimeDataAsset.dragForce));
        AddDeformingForce(hitTransform.InverseTransformPoint(worldPoint), direction);
    }

    private void AddDeformingForce(Vector3 localPoint, Vector3 direction)
    {
        var s = SqueezeMath.ScaleX(mLocalToWorld);
        if (s > 0f && MathF.Abs(mUniformScale - s) > 0.01f)
        {
            mUniformScale = s;
            mScaleRatio = MathF.Round(1f / s, 2, MidpointRounding.ToEven);
        }
        mMoveDir = direction;
        mResultDir = direction * SqueezeMath.DeltaTime;
        mLocalHint = localPoint;
        mIsHint = true;
    }

    public void Simulate()
    {
        if (!runner.SceneObject.Exists()) return;
        mLocalToWorld = runner.LocalToWorld;
        var dt = SqueezeMath.DeltaTime;
        var kS = slimeDataAsset.springForce * dt * mUniformScale;
        var kD = 1f - slimeDataAsset.damping * dt;
        var kR = slimeDataAsset.recoverSpeed * dt * mScaleRatio;
        var uniformScale = mUniformScale;
        var offsetScale = mUniformScale * 0.25f;
        var pressed = mIsHint;
        var hint = mLocalHint;
        var push = mResultDir;
        var curve = mAnimCurveArray;
        var offsets = mOffsetCurveArray;
        var positions = mVertices;
        var rest = mOriginalVertices;
        var velocities = mVelocityArray;
        var settled = mSettled;
        settled.Begin(kS, kD, kR, pressed, hint);
        var active = settled.Active;
        for (var a0 = 0; a0 < settled.ActiveCount; a0++)
        {
            var block = active[a0];
            var (first, end) = settled.Range(block);
            var unchanged = true;
            for (var i = first; i < end; i++)
            {
                var v0 = velocities[i];
                var p0 = positions[i];
                var v = v0;
                var p = p0;
                if (pressed)
                {
                    var d = hint - p;
                    var k = SqueezeMath.TableIndex(Vector3.Dot(d, d));
                    var a = curve[k] * uniformScale;
                    var o = offsets[k] * offsetScale;
                    // Beyond the curves' reach both weights are 0: the push would add nothing, so its division is skipped.
                    if (a != 0f || o != 0f)
                    {
                        v += d * (SqueezeMath.Weight(d) * o) + push * a;
                        unchanged = false;
                    }
                }
                var r = rest[i];
                if (v.X != 0f) { v.X = (v.X - (p.X - r.X) * kS) * kD; p.X += v.X * kR; }
                if (v.Y != 0f) { v.Y = (v.Y - (p.Y - r.Y) * kS) * kD; p.Y += v.Y * kR; }
                if (v.Z != 0f) { v.Z = (v.Z - (p.Z - r.Z) * kS) * kD; p.Z += v.Z * kR; }
                velocities[i] = v;
                positions[i] = p;
                unchanged &= SqueezeMath.SameBits(v, v0) && SqueezeMath.SameBits(p, p0);
            }
            settled.End(block, unchanged, positions);
        }
        mIsHint = false;
    }

    /// <summary>The positions into the mesh and its normals recomputed (on a big mesh, only those around the vertices that moved).</summary>
    public void PostSimulate()
    {
        // Only blocks a step changed since the last write-out can differ from the mesh.
        mMesh.MoveVertices(mVertices, maybeMoved: mSettled.Changed, range: SettledBlocks.Size);
        mSettled.ClearChanged();
    }

    public void Dispose() { }

    /// <summary>The last press direction before the time factor.</summary>
    internal Vector3 MoveDirection => mMoveDir;
}
