using System.Diagnostics;
using System.Runtime.InteropServices;

namespace SirenCity.Bench.Render;

/// <summary>
/// A private PulseAudio daemon with one null sink, for as long as the benchmark runs: a sound device that
/// takes samples at the real 48 kHz pace, as a sound card does (the ALSA null device takes them as fast as
/// they come, which overstates the mixer's work). It has its own runtime folder, so it meets no other
/// daemon, and the native environment points raylib at it.
/// </summary>
internal sealed partial class PulseSink : IDisposable
{
    private readonly Process _daemon;
    private readonly string _dir;
    private readonly string? _alsaBefore;

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetEnv(string name);

    private PulseSink(Process daemon, string dir)
    {
        _daemon = daemon;
        _dir = dir;
        _alsaBefore = Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH");
        Point("PULSE_SERVER", "unix:" + Path.Combine(dir, "native"));
        // With the sink there, a null ALSA device must not be the one raylib falls back to unseen.
        Point("ALSA_CONFIG_PATH", null);
    }

    /// <summary>Starts the daemon and waits for its socket; null, with the reason on stderr, when it can't.</summary>
    public static PulseSink? Start()
    {
        var dir = Directory.CreateTempSubdirectory("sirencity-pulse-").FullName;
        var socket = Path.Combine(dir, "native");
        var psi = new ProcessStartInfo("pulseaudio") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-n", "--daemonize=no", "--use-pid-file=false", "--exit-idle-time=-1",
                     "-L", "module-null-sink sink_name=nullsink rate=48000",
                     "-L", $"module-native-protocol-unix socket={socket} auth-anonymous=1" })
            psi.ArgumentList.Add(a);
        psi.Environment["PULSE_RUNTIME_PATH"] = dir;
        psi.Environment["PULSE_STATE_PATH"] = dir;
        psi.Environment["HOME"] = dir;
        Process daemon;
        try
        {
            daemon = Process.Start(psi)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Console.Error.WriteLine($"render: no pulseaudio to play into ({e.Message})");
            return null;
        }
        daemon.ErrorDataReceived += (_, _) => { };
        daemon.OutputDataReceived += (_, _) => { };
        daemon.BeginErrorReadLine();
        daemon.BeginOutputReadLine();
        var sw = Stopwatch.StartNew();
        while (!File.Exists(socket) && !daemon.HasExited && sw.Elapsed.TotalSeconds < 10) Thread.Sleep(20);
        if (File.Exists(socket)) return new PulseSink(daemon, dir);
        Console.Error.WriteLine("render: pulseaudio did not open its socket");
        Stop(daemon);
        return null;
    }

    private static void Point(string name, string? value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (!OperatingSystem.IsLinux()) return;
        if (value is null) UnsetEnv(name);
        else SetEnv(name, value, 1);
    }

    private static void Stop(Process daemon)
    {
        try
        {
            if (!daemon.HasExited) daemon.Kill();
            daemon.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        daemon.Dispose();
    }

    public void Dispose()
    {
        Point("PULSE_SERVER", null);
        Point("ALSA_CONFIG_PATH", _alsaBefore);
        Stop(_daemon);
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
