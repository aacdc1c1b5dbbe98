namespace CrownTricks.Platform.Time;

/// <summary>Yielded by a routine: resume after this many seconds of game time.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(double seconds)
    {
        Seconds = seconds;
    }

    public double Seconds { get; }
}

/// <summary>Yielded by a routine: resume after this many seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(double seconds)
    {
        Seconds = seconds;
    }

    public double Seconds { get; }
}

/// <summary>Yielded by a routine: resume on the first frame on which the condition holds.</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition)
    {
        Condition = condition;
    }

    public Func<bool> Condition { get; }
}

/// <summary>Yielded by a routine: resume on the frame loop once the task has finished (however it finished).</summary>
public sealed class WaitForTask
{
    public WaitForTask(Task task)
    {
        Task = task;
    }

    public Task Task { get; }
}
