namespace Quorvale.Art.Tests;

/// <summary>One library for a whole test class: fonts are found once and drawings are shared.</summary>
public sealed class ArtFixture : IDisposable
{
    public List<string> Log { get; } = new();
    public ArtLibrary Art { get; }

    public ArtFixture() { Art = new ArtLibrary(line => { lock (Log) Log.Add(line); }); }

    public void Dispose() => Art.Dispose();
}
