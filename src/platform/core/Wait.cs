namespace SirenCity.Platform.Core;

public enum TimeKind { Game, Real }

/// <summary>Something that completes in the background, such as a scene load or a web request.</summary>
public interface IBackgroundOperation
{
    bool IsDone { get; }
    /// <summary>0 to 1.</summary>
    float Progress { get; }
}

/// <summary>What a delayed sequence waits for before its next step.</summary>
public readonly struct Wait
{
    internal enum Kinds : byte { NextFrame, GameSeconds, RealSeconds, Until, Operation }

    internal Kinds Kind { get; }
    internal double Duration { get; }
    internal Func<bool>? Condition { get; }
    internal IBackgroundOperation? Operation { get; }

    private Wait(Kinds kind, double seconds = 0, Func<bool>? condition = null, IBackgroundOperation? operation = null)
    {
        Kind = kind;
        Duration = seconds;
        Condition = condition;
        Operation = operation;
    }

    public static Wait NextFrame => new(Kinds.NextFrame);

    /// <summary>Seconds of game time: scaled, and stopped while the time scale is 0.</summary>
    public static Wait Seconds(double seconds) => new(Kinds.GameSeconds, seconds);

    /// <summary>Seconds of real time, whatever the time scale.</summary>
    public static Wait RealSeconds(double seconds) => new(Kinds.RealSeconds, seconds);

    /// <summary>Checked once a frame, after the frame's updates.</summary>
    public static Wait Until(Func<bool> condition) => new(Kinds.Until, condition: condition ?? throw new ArgumentNullException(nameof(condition)));

    public static Wait For(IBackgroundOperation operation) => new(Kinds.Operation, operation: operation ?? throw new ArgumentNullException(nameof(operation)));
}

/// <summary>Handle of a running delayed sequence.</summary>
public sealed class Sequence
{
    internal Sequence(Component owner, IEnumerator<Wait> steps)
    {
        Owner = owner;
        Steps = steps;
    }

    public Component Owner { get; }
    internal IEnumerator<Wait> Steps { get; }
    internal Wait Current;
    internal double Remaining;
    internal long WaitFrame;
    public bool IsFinished { get; internal set; }
}
