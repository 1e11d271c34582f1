using System.Runtime.InteropServices;
using SirenCity.Platform.Core;
using SirenCity.Platform.Services;

namespace SirenCity.Desktop.Window;

/// <summary>
/// The signals that ask a program to end (SIGTERM from a logout, a shutdown or kill; SIGINT from Ctrl+C in a
/// terminal; SIGHUP from the terminal closing) end the game as closing its window does: the quit is heard, the
/// window's size and place are kept and the log says why. Without this the runtime ended the process where it
/// stood, silently. A second signal while the first is being handled ends it at once, for a game that hangs.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private int _received; // the first signal's number, 0 until one comes
    private bool _told;

    private QuitSignals() { }

    /// <summary>Starts listening; a signal the platform can't handle (SIGHUP on Windows) is left as it was.</summary>
    public static QuitSignals Listen()
    {
        var s = new QuitSignals();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try { s._registrations.Add(PosixSignalRegistration.Create(signal, s.Handle)); }
            catch (PlatformNotSupportedException) { }
        }
        return s;
    }

    /// <summary>The signal that asked the game to quit, if one has.</summary>
    public PosixSignal? Received => Volatile.Read(ref _received) is var n and not 0 ? (PosixSignal)n : null;

    /// <summary>On the runtime's signal thread: the first signal is taken over, a second goes on to end the process.</summary>
    private void Handle(PosixSignalContext context) =>
        context.Cancel = Interlocked.CompareExchange(ref _received, (int)context.Signal, 0) == 0;

    /// <summary>
    /// On the game's own thread, each frame or step: once a signal has come, writes why in the log (once) and asks
    /// the game to quit. True from then on.
    /// </summary>
    public bool Poll(Engine engine)
    {
        if (Received is not { } signal) return false;
        if (_told) return true;
        _told = true;
        engine.Log.Info($"{signal} came: the game quits as if its window were closed.");
        engine.Platform.Quit();
        return true;
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
