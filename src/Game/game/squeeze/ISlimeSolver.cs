using Tintaloo.Engine;

namespace Tintaloo.Game.Squeeze;

/// <summary>A soft-body solver bound to one mesh: prepared once, then stepped once per simulation step.</summary>
public interface ISlimeSolver
{
    /// <summary>Takes the rest and current positions from the mesh and zeroes the velocities.</summary>
    void Prepare();

    /// <summary>Follows the primary pointer between presses (after each step).</summary>
    void UpdateMoveDir();

    /// <summary>A press on the model, as the ray hit on it; acts in the next step.</summary>
    void HandleInput(RaycastHit hit);

    /// <summary>One step of every vertex.</summary>
    void Simulate();

    /// <summary>Writes the positions into the mesh and recomputes what follows from them.</summary>
    void PostSimulate();

    void Dispose();
}
