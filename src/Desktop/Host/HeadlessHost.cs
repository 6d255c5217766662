using System.Diagnostics;
using Quorvale.Desktop.Scripting;
using Quorvale.Engine;

namespace Quorvale.Desktop.Host;

/// <summary>The program without a window: 1/60 s frames of simulated time, run as fast as they go, silent.</summary>
public static class HeadlessHost
{
    public static int Run(Options o, IReadOnlyList<ScriptCommand>? script, ILogSink log, string baseDir)
    {
        var device = new DesktopDevice(o.ScreenWidth, o.ScreenHeight, o.Language ?? "English");
        var backend = o.Showroom ? null : Task.FromResult(Session.StartBackend(o));
        if (backend?.Result.Problem != null) return Launcher.ExitFailed; // the log line says what failed and where
        using var session = new Session(o, script, device, new NullAudio(), log, Console.Out, baseDir, headless: true, backend);
        World world = session.World;
        var stats = o.Bench ? new FrameStats() : null;
        var wall = Stopwatch.StartNew();
        while (!session.Finished)
        {
            session.BeforeFrame();
            if (session.Finished) break;
            long t0 = Stopwatch.GetTimestamp();
            world.Step();
            // The draw list is built as a window would, so a headless run walks the same code.
            world.BuildDrawList();
            if (stats != null)
            {
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                stats.Add(ms, ms);
            }
        }
        if (stats != null)
            foreach (string line in stats.Report("headless", wall.Elapsed.TotalSeconds, $", screen {o.ScreenWidth}x{o.ScreenHeight}")) Console.WriteLine(line);
        return session.ExitCode;
    }
}
