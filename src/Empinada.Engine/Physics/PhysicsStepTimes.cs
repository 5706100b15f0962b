namespace Empinada.Engine.Physics;

/// <summary>Milliseconds one physics step spent in each of its parts.</summary>
/// <param name="Prepare">Before the solver: new colliders, transform writes, joints and contact materials brought up to date.</param>
/// <param name="Solver">The solver's own step: collision detection, contacts and constraints, integration.</param>
/// <param name="SubstepHooks">Inside the solver step, the engine's work at every substep: forces, gravity, drag, joint drives, spin limits.</param>
/// <param name="Finish">After the solver: joint projection, kinematic bodies, transforms written back, trigger overlaps.</param>
public readonly record struct PhysicsStepTimes(double Prepare, double Solver, double SubstepHooks, double Finish)
{
    /// <summary>The whole step.</summary>
    public double Total => Prepare + Solver + SubstepHooks + Finish;
}
