using BenchmarkDotNet.Attributes;
using Quorvale.Art;

namespace Quorvale.Bench;

/// <summary>
/// Art costs: text through the cache and without it (a chip counter that changes every frame pays the
/// uncached price once per new value), one card face, a whole design drawn the first time, and a cold library.
/// <c>dotnet run -c Release --project tools/Bench -- --filter '*ArtBench*'</c>
/// </summary>
[MemoryDiagnoser]
public class ArtBench
{
    private ArtLibrary _art = null!;
    private Painters _painters = null!;
    private int _counter;

    [GlobalSetup]
    public void Setup()
    {
        _art = new ArtLibrary();
        _painters = new Painters(_art.Fonts);
        _art.Text("12,345", 28, 0xFFFFFFFF, 4, 160, 36);
        _art.Text("الحد الأدنى الرهانات: 50", 28, 0xFFFFFFFF, 4, 0, 0);
        _art.Picture("face/0/0", 140, 200);
    }

    [GlobalCleanup]
    public void Cleanup() => _art.Dispose();

    [Benchmark(Baseline = true)]
    public TextImage TextCached() => _art.Text("12,345", 28, 0xFFFFFFFF, 4, 160, 36);

    [Benchmark]
    public TextImage ChipCounterUncached() =>
        _art.TextRenderer.Render((++_counter * 7).ToString("N0", System.Globalization.CultureInfo.InvariantCulture), 28, 0xFFFFFFFF, 4, 160, 36, false, 1);

    [Benchmark]
    public TextImage WinTextWithMarkupUncached() =>
        _art.TextRenderer.Render("W I N       <size=32><color=white>1,250</color></size>    CHIPS", 22, 0xFFFFE070, 4, 420, 50, false, 1);

    [Benchmark]
    public TextImage ArabicUncached() => _art.TextRenderer.Render("الحد الأدنى الرهانات: 50", 28, 0xFFFFFFFF, 4, 0, 0, false, 1);

    [Benchmark]
    public TextImage ThaiUncached() => _art.TextRenderer.Render("เดิมพันขั้นต่ำ: 50", 28, 0xFFFFFFFF, 4, 0, 0, false, 1);

    [Benchmark]
    public int CourtFace() { using var b = _painters.Draw("face/0/12", 140, 200); return b.Width; }

    [Benchmark]
    public int NumberFace() { using var b = _painters.Draw("face/1/8", 140, 200); return b.Width; }

    /// <summary>All 54 faces of one design at card size, as when a player first picks it.</summary>
    [Benchmark]
    public int WholeDesignFirstDraw()
    {
        int px = 0;
        for (int i = 0; i < 54; i++)
        {
            using var b = _painters.Draw($"face/4/{i}", 140, 200);
            px += b.Width;
        }
        return px;
    }

    /// <summary>A cold library: font discovery plus the first face.</summary>
    [Benchmark]
    public int ColdLibraryFirstFace()
    {
        using var art = new ArtLibrary();
        return art.Picture("face/0/0", 140, 200).Width;
    }
}
