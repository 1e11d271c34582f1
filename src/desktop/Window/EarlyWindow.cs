using System.Runtime.ExceptionServices;

namespace SirenCity.Desktop.Window;

/// <summary>
/// Opening the window is the longest single step of a start (the GL driver loads and sets itself up), and it
/// needs nothing the game decides. So when the command line looks like one that plays in a window, the main
/// thread opens it, hidden, at once, while the command line is read and the game put together on a worker.
/// The window is the main thread's (some platforms allow no other): when the worker's run reaches the window,
/// it hands that part to the main thread (<see cref="RunOnMainThread"/>), which finds the window open. A guess
/// that turns out wrong costs only time: a window of another size or vsync is closed and the right one opened,
/// and one the run never asks for (an error, --help) is closed unseen, as a hidden window is never shown.
/// </summary>
internal sealed class EarlyWindow
{
    private static EarlyWindow? _current;

    private readonly int _mainThread = Environment.CurrentManagedThreadId;
    private readonly SemaphoreSlim _wake = new(0);
    private readonly ManualResetEventSlim _jobDone = new();
    private Func<int>? _job;
    private int _jobResult;
    private ExceptionDispatchInfo? _jobError;
    private (int Width, int Height, bool VSync)? _opened;
    private FontSet? _fonts;

    /// <summary>A window opened hidden, with the font set whose atlases are being rasterised for its size.</summary>
    internal sealed record Opened(int Width, int Height, bool VSync, FontSet Fonts);

    /// <summary>
    /// Runs <paramref name="run"/> (the command line) with the window it is expected to open (<paramref name="guess"/>)
    /// opening beside it; with no guess, simply runs it. <paramref name="ahead"/> is started first, off the main
    /// thread where there is a window to open. Returns the run's exit code.
    /// </summary>
    public static int Run(string[] args, (int Width, int Height, bool VSync)? guess, Func<string[], int> run, Action ahead)
    {
        if (guess is not { } g)
        {
            ahead();
            return run(args);
        }
        var early = new EarlyWindow();
        _current = early;
        int exit = 0;
        ExceptionDispatchInfo? failed = null;
        // raylib's library first, as a bare window loads it; even the thread pool's first start is left to the thread below.
        WindowHost.PrepareWindow(g.VSync);
        // Its own thread, not the pool's: it waits out the whole game while the main thread plays it. Whatever
        // else can start now starts there, so nothing holds the main thread back from opening the window. The
        // font set is the window's, handed over with it: made before the run, it is there when the run takes it.
        var commandLine = new Thread(() =>
        {
            try
            {
                MouseEdges.Prepare();
                ahead();
                WindowAhead.Start();
                var fonts = new FontSet();
                fonts.Prefetch(WindowHost.StartScale(g.Width, g.Height));
                early._fonts = fonts;
                exit = run(args);
            }
            catch (Exception ex) { failed = ExceptionDispatchInfo.Capture(ex); }
            finally { early._wake.Release(); }
        }) { Name = "Command line" };
        commandLine.Start();
        WindowHost.InitHidden(g.Width, g.Height);
        early._opened = (g.Width, g.Height, g.VSync);
        early.Serve();
        commandLine.Join();
        _current = null;
        // The run never took the window (it went headless, printed its help, refused a value): close it unseen.
        if (early._opened is not null) WindowHost.Close(early._fonts);
        failed?.Throw();
        return exit;
    }

    /// <summary>The main thread's side: the window's part of the run when it is handed over, until the run ends.</summary>
    private void Serve()
    {
        while (true)
        {
            _wake.Wait();
            if (Interlocked.Exchange(ref _job, null) is not { } job) return; // the run is ending
            try { _jobResult = job(); }
            catch (Exception ex) { _jobError = ExceptionDispatchInfo.Capture(ex); }
            _jobDone.Set();
        }
    }

    /// <summary>
    /// The worker's side: runs <paramref name="job"/> on the main thread when a window was opened early there,
    /// and says so; false when there is none and the caller goes on where it is.
    /// </summary>
    public static bool RunOnMainThread(Func<int> job, out int result)
    {
        result = 0;
        var early = _current;
        if (early is null || Environment.CurrentManagedThreadId == early._mainThread) return false;
        early._job = job;
        early._wake.Release();
        early._jobDone.Wait();
        early._jobDone.Reset();
        early._jobError?.Throw();
        result = early._jobResult;
        return true;
    }

    /// <summary>On the main thread, the window opened early, when it is the one <paramref name="options"/> ask for.
    /// Any other is closed; either way it is no longer this one's.</summary>
    public static Opened? Take(WindowOptions options)
    {
        var early = _current;
        if (early is null || Environment.CurrentManagedThreadId != early._mainThread || early._opened is not { } opened) return null;
        early._opened = null;
        if (opened == (options.Width, options.Height, options.VSync)) return new Opened(opened.Width, opened.Height, opened.VSync, early._fonts!);
        WindowHost.Close(early._fonts);
        return null;
    }
}
