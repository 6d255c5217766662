using System.Diagnostics;
using System.Globalization;

namespace Quorvale.Desktop.Host;

/// <summary>Frame-time figures for --bench: time to the first frame, frame and engine times, memory.</summary>
public sealed class FrameStats
{
    readonly List<double> frameMs = new();
    readonly List<double> engineMs = new();
    readonly List<double> presentMs = new();
    double? firstFrameMs;
    double firstFrameWorkMs;
    readonly List<(string Name, double Ms)> phases = new();

    /// <summary>A moment of the start-up, in milliseconds since the process started.</summary>
    public void Phase(string name, double ms) => phases.Add((name, ms));

    /// <summary>Milliseconds from the process start to now.</summary>
    public static double SinceProcessStart()
    {
        try { return (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds; }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException) { return double.NaN; }
    }

    /// <summary>One frame: the whole frame's work, the engine's part (update plus building the draw list) and,
    /// with a window, the time the graphics took to finish and show it.</summary>
    public void Add(double frame, double engine, double present = double.NaN)
    {
        if (firstFrameMs == null)
        {
            firstFrameMs = SinceProcessStart();
            firstFrameWorkMs = frame;
            return;
        }
        frameMs.Add(frame);
        engineMs.Add(engine);
        if (!double.IsNaN(present)) presentMs.Add(present);
    }

    readonly List<(double At, double Ms, string What)> slow = new();

    /// <summary>A frame over 1/60 s, with what it held (the engine's share, drawing, presenting, uploads, collections,
    /// methods compiled), for the report.</summary>
    public void Slow(double atSeconds, double ms, string what) => slow.Add((atSeconds, ms, what));

    readonly List<(double At, string What)> firstUses = new();

    /// <summary>A frame after the first second that did first-use work (uploads, pictures drawn, texts shaped,
    /// methods compiled), whatever its time: the count does not hang on the machine's load.</summary>
    public void FirstUse(double atSeconds, string what, int uploads, int pictures, int texts, long methods, double compileMs)
    {
        firstUses.Add((atSeconds, what));
        if (uploads > 0) withUploads++;
        if (pictures > 0) withPictures++;
        if (texts > 0) withTexts++;
        if (methods > 0) withMethods++;
        mostUploads = Math.Max(mostUploads, uploads);
        mostPictures = Math.Max(mostPictures, pictures);
        mostTexts = Math.Max(mostTexts, texts);
        mostMethods = Math.Max(mostMethods, methods);
        allMethods += methods;
        allCompileMs += compileMs;
    }

    int mostUploads, mostPictures, mostTexts;
    long mostMethods, allMethods;
    double allCompileMs;
    int withUploads, withPictures, withTexts, withMethods;

    int readyFrames, readyItems;

    /// <summary>A frame's time left over made this many pictures and texts ready ahead of their first showing.</summary>
    public void MadeReady(int items)
    {
        if (items <= 0) return;
        readyFrames++;
        readyItems += items;
    }

    public int Frames => frameMs.Count + (firstFrameMs == null ? 0 : 1);

    /// <summary>Frames not painted because nothing on the screen changed (the window kept showing the last one).</summary>
    public int Unpainted { get; set; }

    /// <summary>Painted frames that changed only a part of the window, and painted only that part.</summary>
    public int PartlyPainted { get; set; }

    readonly List<(double Wall, double Cpu)> cpu = new();

    /// <summary>Notes the process's CPU time (all threads) once a second of the run, for <see cref="Report"/>.</summary>
    public void SampleCpu(double wallSeconds)
    {
        if (cpu.Count > 0 && wallSeconds - cpu[^1].Wall < 1) return;
        cpu.Add((wallSeconds, Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds));
    }

    /// <summary>CPU seconds per second over the last <paramref name="seconds"/> of the samples (or all of them).</summary>
    public (double Share, double Seconds) CpuShare(double seconds)
    {
        if (cpu.Count < 2) return (double.NaN, 0);
        var last = cpu[^1];
        var first = cpu.FindLast(c => last.Wall - c.Wall >= seconds);
        if (first == default) first = cpu[0];
        double wall = last.Wall - first.Wall;
        return (wall > 0 ? (last.Cpu - first.Cpu) / wall : double.NaN, wall);
    }

    /// <summary>Resident and peak resident memory in MB, from /proc (NaN where there is none).</summary>
    public static (double Rss, double Peak) Memory()
    {
        double rss = double.NaN, peak = double.NaN;
        try
        {
            foreach (string line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kb(line) / 1024.0;
                else if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = Kb(line) / 1024.0;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return (rss, peak);

        static double Kb(string line) =>
            double.TryParse(line.Split(':', 2)[1].Trim().Split(' ')[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out double kb) ? kb : double.NaN;
    }

    /// <summary>The figures as "name value" lines.</summary>
    public IEnumerable<string> Report(string mode, double wallSeconds, string extra = "")
    {
        static string F(double v) => double.IsNaN(v) ? "n/a" : v.ToString("0.000", CultureInfo.InvariantCulture);
        var (rss, peak) = Memory();
        yield return $"bench: mode {mode}{extra}";
        yield return $"bench: start to first game frame {F(firstFrameMs ?? double.NaN)} ms (its own work {F(firstFrameWorkMs)} ms" +
                     string.Concat(phases.Select(p => $"; {p.Name} at {F(p.Ms)} ms")) + ")";
        yield return $"bench: frames {Frames} in {F(wallSeconds)} s ({F(Frames / Math.Max(wallSeconds, 1e-9))} per second)" +
                     (PartlyPainted > 0 ? $" ({PartlyPainted} of them only where they changed)" : "") +
                     (Unpainted > 0 ? $", and {Unpainted} not painted because nothing on the screen changed" : "");
        var (share, over) = CpuShare(10);
        if (!double.IsNaN(share))
            yield return $"bench: the process's CPU time (all threads) over the last {F(over)} s: {F(share * 100)} % of one core";
        yield return $"bench: frame ms mean {F(Mean(frameMs))} p50 {F(Pct(frameMs, 50))} p95 {F(Pct(frameMs, 95))} p99 {F(Pct(frameMs, 99))} max {F(Max(frameMs))}";
        yield return $"bench: engine update + draw list ms mean {F(Mean(engineMs))} p50 {F(Pct(engineMs, 50))} p95 {F(Pct(engineMs, 95))} p99 {F(Pct(engineMs, 99))} max {F(Max(engineMs))}";
        if (presentMs.Count > 0)
            yield return $"bench: finishing and showing the frame ms mean {F(Mean(presentMs))} p50 {F(Pct(presentMs, 50))} p95 {F(Pct(presentMs, 95))} max {F(Max(presentMs))}";
        yield return $"bench: frames over 16.7 ms {frameMs.Count(x => x > 1000.0 / 60)}" +
                     $" ({slow.Count(x => x.At >= 1)} after the first second)";
        foreach (var (at, ms, what) in slow.Where(x => x.At >= 1).Take(30))
            yield return $"bench: slow frame at {F(at)} s: {F(ms)} ms: {what}";
        yield return $"bench: frames after the first second with first-use work (uploads, pictures drawn, texts shaped, methods compiled) {firstUses.Count}" +
                     $" ({withUploads} with uploads, {withPictures} with pictures drawn, {withTexts} with texts shaped, {withMethods} with methods compiled);" +
                     $" in one frame at most {mostUploads} uploads, {mostPictures} pictures drawn, {mostTexts} texts shaped, {mostMethods} methods compiled;" +
                     $" {allMethods} methods compiled in all ({F(allCompileMs)} ms)";
        yield return $"bench: pictures and texts made ready ahead, in time frames left over: {readyItems} in {readyFrames} frames";
        foreach (var (at, what) in firstUses.Take(40))
            yield return $"bench: first use at {F(at)} s: {what}";
        yield return $"bench: resident memory {F(rss)} MB (peak {F(peak)} MB)";
    }

    static double Mean(List<double> v) => v.Count == 0 ? double.NaN : v.Average();
    static double Max(List<double> v) => v.Count == 0 ? double.NaN : v.Max();

    static double Pct(List<double> v, double p)
    {
        if (v.Count == 0) return double.NaN;
        var s = v.ToArray();
        Array.Sort(s);
        int i = (int)Math.Ceiling(p / 100.0 * s.Length) - 1;
        return s[Math.Clamp(i, 0, s.Length - 1)];
    }
}
