/*
 * Checks the WAV data that ArtLibrary makes for its named sounds. Read takes the header apart,
 * asserts that its fields agree with each other and with the array length, and hands back the
 * samples; the tests then judge loudness, length, ending, distinctness and caching from those.
 */
namespace Quorvale.Art.Tests;

public sealed class SoundTests
{
    /// <summary>
    /// Expects the plain 44-byte header with fields at fixed offsets, so a WAV with an extra chunk
    /// before the data would fail here.
    /// </summary>
    private static (int Channels, int Rate, int Bits, int DataBytes, short[] Samples) Read(byte[] wav)
    {
        Assert.True(wav.Length >= 44);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // The RIFF size leaves out the eight bytes of the tag and of the size field itself.
        Assert.Equal(wav.Length - 8, BitConverter.ToInt32(wav, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(wav, 8, 4));
        Assert.Equal("fmt ", System.Text.Encoding.ASCII.GetString(wav, 12, 4));
        Assert.Equal(16, BitConverter.ToInt32(wav, 16));
        Assert.Equal(1, BitConverter.ToInt16(wav, 20)); // PCM
        int channels = BitConverter.ToInt16(wav, 22), rate = BitConverter.ToInt32(wav, 24), bits = BitConverter.ToInt16(wav, 34);
        Assert.Equal(rate * channels * bits / 8, BitConverter.ToInt32(wav, 28));
        Assert.Equal(channels * bits / 8, BitConverter.ToInt16(wav, 32));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(wav, 36, 4));
        int data = BitConverter.ToInt32(wav, 40);
        Assert.Equal(wav.Length - 44, data);
        // Two bytes make one sample, which holds because the callers expect 16 bits.
        var samples = new short[data / 2];
        Buffer.BlockCopy(wav, 44, samples, 0, data);
        return (channels, rate, bits, data, samples);
    }

    [Fact]
    public void TheSevenSoundsAreValidAudibleDistinctWavs()
    {
        using var art = new ArtLibrary();
        Assert.Equal(new[] { "menu", "turn", "chip", "deal", "lose", "win", "start" }, ArtLibrary.SoundNames);
        var seen = new HashSet<string>();
        foreach (var name in ArtLibrary.SoundNames)
        {
            var wav = art.SoundWav(name);
            var (ch, rate, bits, _, samples) = Read(wav);
            Assert.Equal((1, 16), (ch, bits));
            Assert.InRange(samples.Length / (double)rate, 0.05, 2.0);
            // The cast comes first because Math.Abs on a short of -32768 would throw.
            int peak = samples.Max(s => Math.Abs((int)s));
            Assert.InRange(peak, 3000, 32767);
            // A last sample far from zero would drop to silence in one jump, which is heard as a
            // click.
            Assert.True(Math.Abs(samples[^1]) < 2000, $"{name} ends with a click");
            Assert.True(seen.Add(Convert.ToBase64String(wav)), $"{name} repeats another sound");
            // The second request returns the same array, so callers share it and must not write
            // into it.
            Assert.Same(wav, art.SoundWav(name));
        }
    }

    [Fact]
    public void SoundsAreTheSameEveryRunAndUnknownNamesAreSilence()
    {
        var log = new List<string>();
        using var a = new ArtLibrary(log.Add);
        using var b = new ArtLibrary();
        Assert.Equal(a.SoundWav("win"), b.SoundWav("win"));
        var silence = Read(a.SoundWav("nope")).Samples;
        Assert.NotEmpty(silence);
        Assert.All(silence, s => Assert.Equal(0, s));
        Assert.Single(log, l => l.Contains("unknown sound"));
        // A null name must also give a well-formed WAV; the assertions are inside Read.
        Read(a.SoundWav(null!));
    }
}
