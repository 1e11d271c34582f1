using System.Diagnostics;

namespace SirenCity.Desktop.Window;

/// <summary>
/// Marks of the way from launch to the first frame, for finding where a start spends its time. Only with
/// SIRENCITY_STARTUP_TRACE set: the marks are kept as they come and written to standard error together
/// (<see cref="Flush"/>) as "startup NAME TICKS JITTED JIT-MS": the ticks are <see cref="Stopwatch.GetTimestamp"/>,
/// the system's monotonic clock, so a parent that notes the same clock at launch can subtract; then how many
/// methods the JIT had compiled by then and the time it had spent on them (all threads). A normal run writes nothing.
/// </summary>
public static class StartupTrace
{
    public const string Variable = "SIRENCITY_STARTUP_TRACE";
    public const string Prefix = "startup ";

    private static readonly bool On = Environment.GetEnvironmentVariable(Variable) is { Length: > 0 };
    private static readonly List<(string Name, long Ticks, long Jitted, double JitMs)>? Marks = On ? new() : null;

    public static void Mark(string name)
    {
        if (Marks is null) return;
        long now = Stopwatch.GetTimestamp();
        lock (Marks) Marks.Add((name, now, System.Runtime.JitInfo.GetCompiledMethodCount(), System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds));
    }

    public static void Flush()
    {
        if (Marks is null) return;
        lock (Marks)
        {
            foreach (var (name, ticks, jitted, jitMs) in Marks)
                Console.Error.WriteLine(FormattableString.Invariant($"{Prefix}{name} {ticks} {jitted} {jitMs:0.0}"));
            Marks.Clear();
        }
        Console.Error.Flush();
    }
}
