using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tintaloo.Engine;

namespace Tintaloo.Game.Squeeze;

/// <summary>Position and velocity of one vertex, side by side for the parallel step.</summary>
public struct VectorData
{
    public Vector3 position;
    public Vector3 velocity;
}

/// <summary>
/// The parallel solver: one step spread over the engine's worker threads in ranges of vertices, each range touching
/// only its own vertices, all finished before <see cref="Simulate"/> returns; blocks of vertices at a standstill are
/// skipped until a press reaches them. It differs from the managed solver on
/// purpose: every axis is stepped always, the scale ratio is not rounded, the curves are evaluated rather than read
/// from the asset's tables, and lifting the finger ends a gesture.
/// </summary>
public sealed class BurstSolverImpl : ISlimeSolver
{
    /// <summary>Below this many vertices to step a step runs on the calling thread: waking the workers would cost more.</summary>
    public const int SerialBelow = 8192;

    /// <summary>The smallest range of vertices one worker takes.</summary>
    public const int MinRange = 2048;

    private const int SerialBelowBlocks = SerialBelow / SettledBlocks.Size;
    private const int MinRangeBlocks = MinRange / SettledBlocks.Size;

    private readonly Mesh mMesh;
    private readonly Transform runner;
    private readonly SlimeDataAsset slimeDataAsset;
    private readonly CalculateJob mJob = new();
    private Vector3 mLastPos = SqueezeMath.Marker;
    private Vector2 mDirAllVector3;
    private Matrix4x4 mLocalToWorld;
    private float mUniformScale = 1f;
    private float mScaleRatio = 1f;
    private Vector3 mResultDir;
    private Vector3 mLocalHint;
    private bool mIsHint;

    public BurstSolverImpl(Transform runner, SlimeDataAsset settings, Mesh mesh)
    {
        this.runner = runner;
        slimeDataAsset = settings;
        mMesh = mesh;
        // The curves at the points the step can ask for (t = curveOffset x k, k below 500): the same values the
        // curves give there, found once instead of for every vertex.
        mJob.Curve = settings.Sample(settings.animCurve);
        mJob.Offset = settings.Sample(settings.animOffset);
        mJob.Settled = new SettledBlocks(mJob.Curve, mJob.Offset);
        mLocalToWorld = runner.LocalToWorld;
    }

    public bool IsDisposed { get; private set; }

    internal VectorData[] Data => mJob.Data;
    internal Vector3[] Positions => mJob.Upload;
    internal Vector3 PressDirection => mResultDir;
    internal Vector2 AccumulatedDrag => mDirAllVector3;
    internal Vector3 LastPointer => mLastPos;
    internal float UniformScale => mUniformScale;
    internal float ScaleRatio => mScaleRatio;
    internal int BlocksStepped => mJob.Settled.ActiveCount;

    public void Prepare()
    {
        mMesh.MarkDynamic();
        var source = mMesh.Vertices;
        mJob.Rest = (Vector3[])source.Clone();
        mJob.Upload = (Vector3[])source.Clone();
        mJob.Data = new VectorData[source.Length];
        for (var i = 0; i < source.Length; i++) mJob.Data[i].position = source[i];
        mJob.Settled.Reset(source.Length);
        mLastPos = SqueezeMath.Marker;
        IsDisposed = false;
    }

    public void UpdateMoveDir() => UpdateMoveDir(Input.GetMouseButton(0), Input.GetMouseButtonUp(0), Input.MousePosition);

    internal void UpdateMoveDir(bool held, bool releasedThisFrame, Vector3 pointer)
    {
        if (held) mLastPos = pointer;
        else if (releasedThisFrame) mLastPos = SqueezeMath.Marker;
    }

    public void HandleInput(RaycastHit hit)
    {
        if (hit.Collider == null) return;
        Press(hit.Point, hit.Transform, Input.MousePosition);
    }

    internal void Press(Vector3 worldPoint, Transform hitTransform, Vector3 pointer)
    {
        if (IsDisposed || !runner.SceneObject.Exists()) return;
        var offset = SqueezeMath.PointerOffset(mLastPos, pointer);
        mLastPos = pointer;
        mDirAllVector3 += offset;
        var direction = SqueezeMath.InverseDirection(hitTransform, SqueezeMath.WorldDirection(mDirAllVector3, slimeDataAsset.dragForce));
        var s = SqueezeMath.ScaleX(mLocalToWorld);
        if (s > 0f && MathF.Abs(mUniformScale - s) > 0.01f)
        {
            mUniformScale = s;
            mScaleRatio = 1f / s;
        }
        mResultDir = direction * SqueezeMath.DeltaTime;
        mLocalHint = hitTransform.InverseTransformPoint(worldPoint);
        mIsHint = true;
    }

    public void Simulate()
    {
        if (IsDisposed || !runner.SceneObject.Exists()) return;
        mLocalToWorld = runner.LocalToWorld;
        var dt = SqueezeMath.DeltaTime;
        var job = mJob;
        job.SpringForce = slimeDataAsset.springForce * dt * mUniformScale;
        job.Damping = 1f - slimeDataAsset.damping * dt;
        job.RecoverSpeed = slimeDataAsset.recoverSpeed * dt * mScaleRatio;
        job.UniformScale = mUniformScale;
        job.Hint = mLocalHint;
        job.Push = mResultDir;
        job.Pressed = mIsHint;
        job.Settled.Begin(job.SpringForce, job.Damping, job.RecoverSpeed, job.Pressed, job.Hint);
        ParallelFor.Ranges(0, job.Settled.ActiveCount, job, static (j, start, end) => j.Execute(start, end), SerialBelowBlocks, MinRangeBlocks);
        mIsHint = false;
    }

    public void PostSimulate()
    {
        if (IsDisposed) return;
        WriteOut(tangents: true);
        mMesh.RecalculateBounds();
    }

    /// <summary>
    /// The positions into the mesh, its normals (and tangents) recomputed around the vertices that moved; only
    /// blocks a step changed since the last write-out can differ from the mesh.
    /// </summary>
    internal void WriteOut(bool tangents)
    {
        mMesh.MoveVertices(mJob.Upload, tangents, mJob.Settled.Changed, SettledBlocks.Size);
        mJob.Settled.ClearChanged();
    }

    public void Dispose()
    {
        mJob.Rest = [];
        mJob.Upload = [];
        mJob.Data = [];
        mJob.Settled.Release();
        IsDisposed = true;
    }

    /// <summary>The step of a range of the blocks to step; each index reads and writes only its own vertex.</summary>
    internal sealed class CalculateJob
    {
        public SettledBlocks Settled = null!;
        public Vector3[] Rest = [];
        public Vector3[] Upload = [];
        public VectorData[] Data = [];
        public float[] Curve = [];
        public float[] Offset = [];
        public float SpringForce, Damping, RecoverSpeed, UniformScale;
        public bool Pressed;
        public Vector3 Hint, Push;

        public void Execute(int startActive, int endActive)
        {
            var settled = Settled;
            var active = settled.Active;
            for (var a = startActive; a < endActive; a++)
            {
                var (first, end) = settled.Range(active[a]);
                settled.End(active[a], Step(first, end), Upload);
            }
        }

        /// <summary>Steps the vertices [start, end); true when none of their bits changed and no press acted.</summary>
        private bool Step(int start, int end)
        {
            var data = Data;
            var rest = Rest;
            var upload = Upload;
            var curve = Curve;
            var offsets = Offset;
            var kS = SpringForce;
            var kD = Damping;
            var kR = RecoverSpeed;
            var uniformScale = UniformScale;
            var offsetScale = UniformScale * 0.25f;
            var pressed = Pressed;
            var hint = Hint;
            var push = Push;
            var unchanged = true;
            // The range lies inside all three arrays (they have one entry per vertex): checked once, not per access.
            if ((uint)end > (uint)data.Length || (uint)end > (uint)rest.Length || (uint)end > (uint)upload.Length || start < 0)
                throw new IndexOutOfRangeException();
            ref var data0 = ref MemoryMarshal.GetArrayDataReference(data);
            ref var rest0 = ref MemoryMarshal.GetArrayDataReference(rest);
            ref var upload0 = ref MemoryMarshal.GetArrayDataReference(upload);
            for (var i = start; i < end; i++)
            {
                ref var vertex = ref Unsafe.Add(ref data0, i);
                var p0 = vertex.position;
                var v0 = vertex.velocity;
                var v = v0;
                // Without a press the force is zero: its lookups are skipped, not multiplied away.
                if (pressed)
                {
                    var d = hint - p0;
                    var k = SqueezeMath.TableIndex(Vector3.Dot(d, d));
                    var a = curve[k] * uniformScale;
                    var o = offsets[k] * offsetScale;
                    if (a != 0f || o != 0f)
                    {
                        v += d * (SqueezeMath.Weight(d) * o) + push * a;
                        unchanged = false;
                    }
                }
                v = kD * (v - (p0 - Unsafe.Add(ref rest0, i)) * kS);
                var p = p0 + v * kR;
                vertex.velocity = v;
                vertex.position = p;
                Unsafe.Add(ref upload0, i) = p;
                unchanged &= SqueezeMath.SameBits(v, v0) && SqueezeMath.SameBits(p, p0);
            }
            return unchanged;
        }
    }
}
