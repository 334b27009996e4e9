using System.Collections;
using Tintaloo.Engine;

namespace Tintaloo.Game.Squeeze;

/// <summary>
/// Binds the squeeze to one model at a time and steps its solver on a persistent host object ("CoroutineToolCom").
/// The model gets its own clone of its mesh to deform; the shared asset is never touched, and the clone is given back
/// (the model shows its original mesh again) as soon as the squeeze moves to another model or other settings.
/// </summary>
public sealed class SlimeSimulationManager : Singleton<SlimeSimulationManager>
{
    public const string HostName = "CoroutineToolCom";
    public const string FallbackSettings = "slimedata";

    /// <summary>Simulation steps per second of real time: the settings are tuned for one step of 0.02 at 60 frames a second.</summary>
    public const int StepsPerSecond = 60;

    /// <summary>At most this many steps catch up after a long frame; the rest of that time is dropped.</summary>
    public const int MaxStepsPerFrame = 4;

    private CoroutineToolCom _host = null!;
    private ISlimeSolver? _solver;
    private SceneObject? _meshObject;
    private SceneObject? _runner;
    private SlimeDataAsset? _settings;
    private StepTask? _task;
    private bool _isSetUp;

    // The clone handed to the model and what it replaced, to give back when the squeeze moves on.
    private Mesh? _clone;
    private Mesh? _original;
    private Component? _meshOwner;

    protected override void Init()
    {
        var obj = new SceneObject(HostName);
        SceneObject.DontDestroyOnLoad(obj);
        _host = obj.AddComponent<CoroutineToolCom>();
        SlimeDataAsset.EnsureLoader();
    }

    public bool IsSetUp => _isSetUp;
    public ISlimeSolver? Solver => _solver;
    public SceneObject? MeshObject => _meshObject;
    internal Mesh? Clone => _clone;

    public void SetUp(SceneObject runner, SlimeDataAsset? settings) => SetUp(runner, settings, false);

    public void SetUp(SceneObject runner, SlimeDataAsset? settings, bool useJobSolver)
    {
        _isSetUp = true;
        // A parallel solver that was reset has freed its arrays: it is built again, never stepped.
        var freed = _solver is BurstSolverImpl { IsDisposed: true };
        if (!ReferenceEquals(runner, _runner) || !ReferenceEquals(settings, _settings) || freed || _solver == null)
        {
            _settings = settings;
            if (_runner != null) StopTask();
            _runner = runner;
            GiveBackClone();
            _solver = Bind(runner, settings, useJobSolver);
            if (_solver == null)
            {
                _isSetUp = false;
                return;
            }
        }
        StopTask();
        if (!_host.IsActiveAndEnabled) return;
        _task = _host.StartTask(Run(_solver));
    }

    public void HandleInput(RaycastHit hit)
    {
        if (_isSetUp && _solver != null) _solver.HandleInput(hit);
    }

    /// <summary>Stops the squeeze; the same model and settings set up again later keep their solver.</summary>
    public void Reset()
    {
        _isSetUp = false;
        _solver?.Dispose();
        StopTask();
    }

    private void StopTask()
    {
        _task?.Stop();
        _task = null;
    }

    /// <summary>The one skinned renderer, else the one mesh filter, on or below the runner, given a clone to deform.</summary>
    private ISlimeSolver? Bind(SceneObject runner, SlimeDataAsset? settings, bool useJobSolver)
    {
        _meshObject = null;
        var skinned = runner.GetComponentsInChildren<SkinnedMeshRenderer>();
        Mesh? shared;
        if (skinned.Count > 1)
        {
            Log.Error("多个skinnedMesh组件！");
            return null;
        }
        if (skinned.Count == 1)
        {
            shared = skinned[0].SharedMesh;
            if (shared == null) { Log.Error("未找到mesh组件!"); return null; }
            _clone = new Mesh(shared, shared.Name + " (Squeeze)");
            skinned[0].SharedMesh = _clone;
            _meshOwner = skinned[0];
        }
        else
        {
            var filters = runner.GetComponentsInChildren<MeshFilter>();
            if (filters.Count > 1) { Log.Error("多个filter组件！"); return null; }
            shared = filters.Count == 1 ? filters[0].SharedMesh : null;
            if (shared == null) { Log.Error("未找到mesh组件!"); return null; }
            _clone = new Mesh(shared, shared.Name + " (Squeeze)");
            filters[0].SharedMesh = _clone;
            _meshOwner = filters[0];
        }
        _original = shared;
        _meshObject = _meshOwner.SceneObject;
        settings ??= SlimeDataAsset.Load(FallbackSettings);
        if (settings == null)
        {
            Log.Error($"The squeeze settings \"{FallbackSettings}\" are missing; the defaults are used.");
            settings = new SlimeDataAsset();
        }
        ISlimeSolver solver = useJobSolver
            ? new BurstSolverImpl(_meshObject.Transform, settings, _clone)
            : new NormalSolverImpl(_meshObject.Transform, settings, _clone);
        solver.Prepare();
        return solver;
    }

    /// <summary>The model that was squeezed shows its own mesh again and the clone is freed.</summary>
    private void GiveBackClone()
    {
        _solver?.Dispose();
        _solver = null;
        if (_clone == null) return;
        switch (_meshOwner)
        {
            case MeshFilter f when f.Exists() && ReferenceEquals(f.SharedMesh, _clone): f.SharedMesh = _original; break;
            case SkinnedMeshRenderer r when r.Exists() && ReferenceEquals(r.SharedMesh, _clone): r.SharedMesh = _original; break;
        }
        EngineObject.Destroy(_clone);
        _clone = null;
        _original = null;
        _meshOwner = null;
    }

    /// <summary>
    /// First step at once, then per frame: write out the last step, step, follow the pointer; as many steps as the
    /// real time asks for at <see cref="StepsPerSecond"/>, so the squeeze springs back at the same pace at any frame rate.
    /// </summary>
    private static IEnumerator Run(ISlimeSolver solver)
    {
        solver.Simulate();
        solver.UpdateMoveDir();
        var owed = 0.0;
        while (true)
        {
            yield return null;
            owed += Time.UnscaledDeltaTime * StepsPerSecond;
            // A frame a hair shorter than a step still counts as one (clock jitter at exactly 60 frames a second).
            var steps = (int)(owed + 0.02);
            owed -= steps;
            if (steps > MaxStepsPerFrame)
            {
                steps = MaxStepsPerFrame;
                owed = 0;
            }
            if (steps == 0) continue;
            solver.PostSimulate();
            for (var i = 0; i < steps; i++)
            {
                solver.Simulate();
                solver.UpdateMoveDir();
            }
        }
    }
}
