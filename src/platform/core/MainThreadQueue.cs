using System.Collections.Concurrent;

namespace SirenCity.Platform.Core;

/// <summary>
/// Work handed to the main thread from elsewhere (web completions, SDK callbacks).
/// Drained at the start of each frame, so game code never runs off the main thread.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action) => _queue.Enqueue(action ?? throw new ArgumentNullException(nameof(action)));

    public int Pending => _queue.Count;

    internal void Drain(Log log)
    {
        // Bounded to what was queued when the frame began; later posts wait for the next frame.
        int n = _queue.Count;
        while (n-- > 0 && _queue.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception ex) { log.Error($"Main-thread callback failed: {ex}"); }
        }
    }
}
