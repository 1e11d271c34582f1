using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using SirenCity.Platform.Audio;
using SirenCity.Platform.Core;

namespace SirenCity.Desktop.Window;

/// <summary>
/// One raylib stream (float stereo at 48 kHz, the device's own format) that the sound device fills itself:
/// raylib calls <see cref="Fill"/> on the device's thread whenever it wants samples, and the mixer serves
/// them from the snapshot the frame last published. The frame's only audio work is that publishing.
/// The sources' logical state stays the engine's: with no device this class is simply not made.
/// </summary>
internal sealed unsafe class AudioOut : IDisposable
{
    private readonly AudioStream _stream;
    private readonly Log _log;

    /// <summary>The mixer the device's thread reads; one sound device, so one at a time.</summary>
    private static AudioMixer? _live;

    public AudioMixer Mixer { get; } = new();

    private AudioOut(Log log)
    {
        _log = log;
        _live = Mixer;
        _stream = Raylib.LoadAudioStream(AudioMixer.Rate, 32, 2);
        Raylib.SetAudioStreamCallback(_stream, &Fill);
        Raylib.PlayAudioStream(_stream);
    }

    /// <summary>Frames the sound device has asked for since the process started (the benchmark reads its pace).</summary>
    internal static long DeviceFrames => Interlocked.Read(ref _deviceFrames);
    private static long _deviceFrames;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var out_ = new Span<float>(buffer, (int)frames * 2);
        Interlocked.Add(ref _deviceFrames, frames);
        try
        {
            if (_live is { } mixer) mixer.Mix(out_);
            else out_.Clear();
        }
        catch (Exception)
        {
            // Nothing may escape into the native audio thread: that would end the process. Silence instead.
            out_.Clear();
        }
    }

    /// <summary>Opens the sound device; null (and one line in the log) when there is none.</summary>
    public static AudioOut? TryOpen(Engine engine)
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            engine.Audio.DeviceAvailable = false;
            engine.Log.Warning("No sound device could be opened: the game runs silently.");
            return null;
        }
        engine.Audio.DeviceAvailable = true;
        return new AudioOut(engine.Log);
    }

    /// <summary>Hands the device the sources as this frame left them.</summary>
    public void Update(Engine engine) => Mixer.Publish(engine.Audio);

    /// <summary>How long quitting waits for the sound device to close before leaving it to the process's exit.</summary>
    internal static readonly TimeSpan CloseLimit = TimeSpan.FromSeconds(2);

    public void Dispose()
    {
        var stream = _stream;
        // Closing joins the device's own thread, and a device whose sound server went away mid-game (PulseAudio
        // restarted, say) has a thread that never returns: the game would hang on quitting. The device is
        // closed on a thread of its own, and after a while quitting goes on without it.
        if (!Within(() =>
            {
                Raylib.StopAudioStream(stream);
                Raylib.UnloadAudioStream(stream);
                Raylib.CloseAudioDevice();
            }, CloseLimit))
            _log.Warning("The sound device did not close (its sound server may have gone away): quitting without it.");
        _live = null;
    }

    /// <summary>
    /// Runs <paramref name="work"/> on a background thread and waits for it at most <paramref name="limit"/>:
    /// whether it finished. A thread left waiting does not keep the process from ending.
    /// </summary>
    internal static bool Within(Action work, TimeSpan limit)
    {
        var thread = new Thread(() => work()) { IsBackground = true, Name = "Sound device close" };
        thread.Start();
        return thread.Join(limit);
    }
}

/// <summary>The window's sound device, opened when the window asks (after its first frame) and closed with it.</summary>
internal sealed class AudioOpening(Engine engine) : IDisposable
{
    private readonly DeviceWatch _watch = new();

    public AudioOut? Out { get; private set; }

    public void Open() => Out ??= AudioOut.TryOpen(engine);

    /// <summary>About once a second: a device that stops asking for samples, or starts again, is said so in the log.</summary>
    public void Watch(long nowTicks)
    {
        if (Out is null) return;
        switch (_watch.Look(AudioOut.DeviceFrames, nowTicks))
        {
            case DeviceWatch.Change.Stopped:
                engine.Audio.DeviceAvailable = false;
                engine.Log.Warning("The sound device stopped taking sound (its sound server may have gone away): the game goes on silently.");
                break;
            case DeviceWatch.Change.Resumed:
                engine.Audio.DeviceAvailable = true;
                engine.Log.Info("The sound device is taking sound again.");
                break;
        }
    }

    public void Dispose() => Out?.Dispose();
}

/// <summary>
/// Tells when an open sound device stops asking for samples: raylib gives no word when its sound server goes
/// away mid-game (PulseAudio restarted, say), its thread simply stops calling.
/// </summary>
internal sealed class DeviceWatch
{
    public enum Change { None, Stopped, Resumed }

    /// <summary>How long the device may take nothing before it counts as stopped.</summary>
    public static readonly long Patience = 3 * System.Diagnostics.Stopwatch.Frequency;
    /// <summary>Looks further apart than this (the process held up, the machine asleep) start the count again.</summary>
    public static readonly long LongestGap = 2 * System.Diagnostics.Stopwatch.Frequency;

    private long _frames = -1, _since, _lastLook;
    private bool _stopped;

    /// <summary>Given the frames the device has taken so far and the time, about once a second: what changed.</summary>
    public Change Look(long frames, long nowTicks)
    {
        bool gap = nowTicks - _lastLook > LongestGap;
        _lastLook = nowTicks;
        if (frames != _frames)
        {
            _frames = frames;
            _since = nowTicks;
            if (!_stopped) return Change.None;
            _stopped = false;
            return Change.Resumed;
        }
        if (gap) _since = nowTicks;
        if (_stopped || nowTicks - _since < Patience) return Change.None;
        _stopped = true;
        return Change.Stopped;
    }
}
