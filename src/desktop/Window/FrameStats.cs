using System.Diagnostics;

namespace SirenCity.Desktop.Window;

/// <summary>The parts of a window frame that are timed, in the order they run.</summary>
internal enum FramePhase { Step, Minimap, World, HudAndUi, Present, Audio, Count }

/// <summary>
/// What a window measures of its frames, for the benchmarks: time in each part of the frame, the managed
/// bytes the window's own parts allocate (the game's step apart), and what was drawn. One per window run,
/// handed in through <see cref="WindowOptions.Stats"/>; the frame loop only marks where each part ends.
/// </summary>
internal sealed class FrameStats
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private long _frameStart, _mark, _stepStart, _bytesAtStart, _stepBytes;

    /// <summary>Ticks spent in each <see cref="FramePhase"/> since the stats were made (or cleared).</summary>
    public long[] PhaseTicks { get; } = new long[(int)FramePhase.Count];

    /// <summary>Managed bytes allocated in the window's own parts of the frame (minimap, world, HUD and UI, present), apart from the game's step.</summary>
    public long WindowBytes { get; set; }

    /// <summary>Seconds the last frame spent in the engine's step (the game's own work).</summary>
    public double LastStepSeconds { get; private set; }

    /// <summary>Meshes drawn in the last frame (main view), static batches held, renderers and lights seen.</summary>
    public (int Draws, int Batches, int Renderers, int Lights) LastDrawn { get; private set; }

    /// <summary>What the last frame's shadow pass did.</summary>
    public ShadowPassReport LastShadowPass { get; private set; }

    /// <summary>Called each frame after drawing, with the frame's length in seconds.</summary>
    public Action<double>? FrameDone { get; set; }

    public void BeginFrame()
    {
        _frameStart = _mark = _clock.ElapsedTicks;
        _bytesAtStart = GC.GetAllocatedBytesForCurrentThread();
        _stepBytes = 0;
    }

    public void BeginStep()
    {
        _stepStart = _clock.ElapsedTicks;
        _stepBytes -= GC.GetAllocatedBytesForCurrentThread();
    }

    public void EndStep()
    {
        _stepBytes += GC.GetAllocatedBytesForCurrentThread();
        LastStepSeconds = (_clock.ElapsedTicks - _stepStart) / (double)Stopwatch.Frequency;
    }

    /// <summary>The part of the frame since the last mark was <paramref name="phase"/>.</summary>
    public void End(FramePhase phase)
    {
        long now = _clock.ElapsedTicks;
        PhaseTicks[(int)phase] += now - _mark;
        _mark = now;
    }

    /// <summary>At the end of the present: the window's own bytes this frame, the step's apart.</summary>
    public void CountWindowBytes() => WindowBytes += GC.GetAllocatedBytesForCurrentThread() - _bytesAtStart - _stepBytes;

    /// <summary>Last in the frame: what was drawn, and the frame's length to whoever listens.</summary>
    public void EndFrame(SceneRenderer scene)
    {
        LastDrawn = (scene.DrawnLastFrame, scene.StaticBatches, scene.RenderersLastFrame, scene.LightsLastFrame);
        LastShadowPass = scene.ShadowPassLastFrame;
        FrameDone?.Invoke((_clock.ElapsedTicks - _frameStart) / (double)Stopwatch.Frequency);
    }
}
