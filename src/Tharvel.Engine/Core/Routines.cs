using System.Reflection;

namespace Tharvel.Engine.Core;

/// <summary>Something a step routine can wait for.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
}

/// <summary>What a step routine waits for before its next step.</summary>
public readonly struct Wait
{
    internal enum Kind : byte { NextFrame, Seconds, Until, For }

    internal readonly Kind What;
    internal readonly float Duration;
    internal readonly Func<bool>? Condition;
    internal readonly IAsyncOperation? Operation;

    private Wait(Kind what, float duration = 0, Func<bool>? condition = null, IAsyncOperation? operation = null)
    {
        What = what;
        Duration = duration;
        Condition = condition;
        Operation = operation;
    }

    /// <summary>Resume in the next frame.</summary>
    public static Wait NextFrame => default;

    /// <summary>Resume on the first frame at least <paramref name="seconds"/> of game time later.</summary>
    public static Wait Seconds(float seconds) => new(Kind.Seconds, seconds);

    /// <summary>Resume on the first frame in which <paramref name="condition"/> holds.</summary>
    public static Wait Until(Func<bool> condition) => new(Kind.Until, condition: condition);

    /// <summary>Resume once <paramref name="operation"/> (another routine, a background load) is done.</summary>
    public static Wait For(IAsyncOperation operation) => new(Kind.For, operation: operation);
}

/// <summary>A running step routine. It resumes once per frame, after the per-frame steps, and ends with its object.</summary>
public sealed class Routine : IAsyncOperation
{
    internal Routine(Component owner, IEnumerator<Wait> steps)
    {
        Owner = owner;
        Steps = steps;
    }

    public Component Owner { get; }

    internal IEnumerator<Wait> Steps { get; }

    internal Wait Current { get; set; }

    internal double ResumeAt { get; set; }

    internal long SteppedInFrame { get; set; } = -1;

    public bool IsDone { get; internal set; }
}

/// <summary>The world's step routines.</summary>
public sealed class Routines
{
    private readonly GameTime _time;
    private readonly Action<Component, Exception> _report;
    private readonly List<Routine> _running = [];

    internal Routines(GameTime time, Action<Component, Exception> report)
    {
        _time = time;
        _report = report;
    }

    public int Count => _running.Count;

    public Routine Start(Component owner, IEnumerator<Wait> steps)
    {
        var routine = new Routine(owner, steps);
        _running.Add(routine);
        Step(routine);
        return routine;
    }

    public Routine Start(Component owner, string operation)
    {
        var method = Scheduler.FindOperation(owner.GetType(), operation, typeof(IEnumerator<Wait>))
            ?? throw new MissingMethodException($"{owner.GetType().Name} has no step routine '{operation}' without arguments.");
        IEnumerator<Wait> steps;
        try { steps = (IEnumerator<Wait>)method.Invoke(owner, null)!; }
        catch (TargetInvocationException e) when (e.InnerException is not null) { throw e.InnerException; }
        return Start(owner, steps);
    }

    public void StopAll(Component owner)
    {
        foreach (var r in _running)
            if (r.Owner == owner) r.IsDone = true;
    }

    /// <summary>
    /// Resumes every routine whose wait is over; routines of inactive objects stay where they are, and so
    /// do all but those of objects that run while paused when <paramref name="paused"/>. Their timed waits
    /// are on the game clock, which the pause stops.
    /// </summary>
    internal void ResumeAll(bool paused)
    {
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _running[i];
            if (r.IsDone) continue;
            if (r.Owner.IsDestroyed) { r.IsDone = true; continue; }
            var obj = r.Owner.GameObject;
            if (!obj.ActiveInHierarchy || paused && !obj.RunsWhilePausedInHierarchy) continue;
            if (r.SteppedInFrame == _time.Frame || !IsOver(r.Current, r)) continue;
            Step(r);
        }
        _running.RemoveAll(static r => r.IsDone);
    }

    private bool IsOver(in Wait wait, Routine r) => wait.What switch
    {
        Wait.Kind.Seconds => _time.HasReached(r.ResumeAt),
        Wait.Kind.Until => wait.Condition!(),
        Wait.Kind.For => wait.Operation!.IsDone,
        _ => true,
    };

    private void Step(Routine r)
    {
        r.SteppedInFrame = _time.Frame;
        try
        {
            if (!r.Steps.MoveNext()) { r.IsDone = true; return; }
            var wait = r.Steps.Current;
            r.Current = wait;
            if (wait.What == Wait.Kind.Seconds) r.ResumeAt = _time.NowPrecise + wait.Duration;
        }
        catch (Exception e)
        {
            r.IsDone = true;
            _report(r.Owner, e);
        }
    }
}
