namespace Velmora.Engine;

/// <summary>What a routine may yield besides null (the next frame), another routine or an iterator.</summary>
public abstract class WaitInstruction
{
    /// <summary>Called once per frame while the routine waits; true resumes the routine in this frame.</summary>
    internal abstract bool Tick(float deltaTime);
}

public static class Wait
{
    /// <summary>
    /// Counts the frame times after the frame that yielded it and resumes once they reach the
    /// duration: with 0.3 s frames a 1 s wait resumes in the fourth frame.
    /// </summary>
    public static WaitInstruction Seconds(double seconds) => new SecondsWait(seconds);

    /// <summary>Tested once per frame; resumes in the first frame in which the condition holds.</summary>
    public static WaitInstruction Until(Func<bool> condition) => new ConditionWait(condition, true);

    public static WaitInstruction While(Func<bool> condition) => new ConditionWait(condition, false);

    /// <summary>Resumes in the first frame after the task has completed (in any state).</summary>
    public static WaitInstruction For(Task task) => new TaskWait(task);

    private sealed class SecondsWait(double seconds) : WaitInstruction
    {
        private const double Tolerance = 1e-4;
        private double elapsed;

        internal override bool Tick(float deltaTime)
        {
            elapsed += deltaTime;
            // frame times are floats: a sum of 0.7f frames falls just short of the decimal total
            return elapsed >= seconds - Tolerance;
        }
    }

    private sealed class ConditionWait(Func<bool> condition, bool until) : WaitInstruction
    {
        internal override bool Tick(float deltaTime) => condition() == until;
    }

    private sealed class TaskWait(Task task) : WaitInstruction
    {
        internal override bool Tick(float deltaTime) => task.IsCompleted;
    }
}
