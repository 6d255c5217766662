using System.Diagnostics;
using Quorvale.Art;
using Quorvale.Desktop.Scripting;
using Quorvale.Engine;
using Quorvale.Platform.Texts;

namespace Quorvale.Desktop.Host;

/// <summary>The program without a window: 1/60 s frames of simulated time, run as fast as they go, silent;
/// while web requests are in flight, no faster than real time, so their answers and time-outs come when
/// they would in a window.</summary>
public static class HeadlessHost
{
    public static int Run(Options o, IReadOnlyList<ScriptCommand>? script, ILogSink log, string baseDir)
    {
        var device = new DesktopDevice(o.ScreenWidth, o.ScreenHeight, o.Language ?? "English");
        var backend = o.Showroom ? null : Task.FromResult(Session.StartBackend(o));
        if (backend?.Result.Problem != null) return Launcher.ExitFailed; // the log line says what failed and where
        // A layout check measures texts with the shaper that draws them, and the game lays its pages out with it too.
        using var art = o.CheckLayout ? new ArtLibrary() : null;
        var check = art != null ? new LayoutCheck(art) : null;
        int faults = 0;
        using var session = new Session(o, script, device, new NullAudio(), log, Console.Out, baseDir, headless: true, backend,
                                        art != null ? new ArtTextMeasurer(art) : null);
        World world = session.World;
        // The pictures a check looks at carry the player's words, as the window draws them.
        if (art != null)
        {
            art.Language = Catalog.Code;
            art.Words = id => Catalog.Has(id) ? Catalog.T(id) : null;
        }
        var stats = o.Bench ? new FrameStats() : null;
        var wall = Stopwatch.StartNew();
        var pace = new RealTimePace(() => wall.Elapsed.TotalSeconds, Thread.Sleep);
        while (!session.Finished)
        {
            session.BeforeFrame();
            if (session.Finished) break;
            pace.Hold(world.Web.Pending > 0, Time.realtimeSinceStartup);
            long t0 = Stopwatch.GetTimestamp();
            world.Step();
            // The draw list is built as a window would, so a headless run walks the same code.
            DrawList list = world.BuildDrawList();
            if (check != null && session.Script?.ShotRequest is { } shot)
            {
                foreach (string fault in check.Check(world, list))
                {
                    Console.WriteLine($"layout: {Path.GetFileName(shot)}: {fault}");
                    faults++;
                }
                session.Script.ShotTaken(null);
            }
            if (stats != null)
            {
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                stats.Add(ms, ms);
            }
        }
        if (stats != null)
            foreach (string line in stats.Report("headless", wall.Elapsed.TotalSeconds, $", screen {o.ScreenWidth}x{o.ScreenHeight}")) Console.WriteLine(line);
        if (faults > 0) Console.WriteLine($"layout: {faults} fault(s) at {o.ScreenWidth}x{o.ScreenHeight}");
        return faults > 0 ? Math.Max(session.ExitCode, Launcher.ExitFailed) : session.ExitCode;
    }
}

/// <summary>
/// Keeps simulated time from running ahead of real time while the world waits on something outside it (web
/// requests in flight): from the first busy frame on, each frame sleeps until real time has caught up with the
/// game time gone by since then. Idle frames never sleep.
/// </summary>
public sealed class RealTimePace(Func<double> realSeconds, Action<TimeSpan> sleep)
{
    double realStart, gameStart;
    bool busy;

    public void Hold(bool waiting, double gameSeconds)
    {
        if (!waiting) { busy = false; return; }
        double real = realSeconds();
        if (!busy)
        {
            busy = true;
            realStart = real;
            gameStart = gameSeconds;
            return;
        }
        double ahead = (gameSeconds - gameStart) - (real - realStart);
        if (ahead > 0) sleep(TimeSpan.FromSeconds(ahead));
    }
}
