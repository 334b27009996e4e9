namespace Tintaloo.Engine;

/// <summary>The steps of one frame, in the order they run.</summary>
public enum FrameStage
{
    /// <summary>Platform messages and input, right after the main-thread queue is drained.</summary>
    Input,
    /// <summary>Library updaters that must run before components (after scene loads).</summary>
    EarlyUpdate,
    /// <summary>After component updates, before stepwise tasks resume.</summary>
    PreTasks,
    /// <summary>After stepwise tasks: tweens.</summary>
    Tweens,
    /// <summary>After late updates and the destroy flush, before drawing.</summary>
    PreRender,
    Render,
    /// <summary>After drawing; stored settings commit here.</summary>
    EndOfFrame,
}
