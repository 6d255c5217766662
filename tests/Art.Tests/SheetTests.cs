/*
 * Writes the contact sheets to a temporary folder, then checks the expected names and that the
 * files begin as PNGs.
 */
namespace Quorvale.Art.Tests;

public sealed class SheetTests : IClassFixture<ArtFixture>
{
    private readonly ArtFixture _f;
    public SheetTests(ArtFixture f) { _f = f; }

    [Fact]
    public void ContactSheetsAreWrittenAsPngs()
    {
        // Neither this folder nor its parent exists yet, so Write has to create both, and the
        // random name keeps parallel runs apart.
        string dir = Path.Combine(Path.GetTempPath(), "art-sheets-" + Guid.NewGuid().ToString("N"), "nested");
        try
        {
            var files = ArtSheets.Write(_f.Art, dir);
            var names = files.Select(Path.GetFileName).ToList();
            foreach (var expected in new[] { "faces-0.png", "faces-7.png", "backs.png", "chips.png", "bars.png", "buttons.png", "ui.png", "languages.png" })
                Assert.Contains(expected, names);
            foreach (var file in files)
            {
                var head = File.ReadAllBytes(file).Take(8).ToArray();
                // These eight bytes are the signature that opens a PNG file.
                Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, head);
            }
            Assert.Equal(32, ArtSheets.MinimumBetTexts.Length);
        }
        finally
        {
            // Deleting the parent removes both levels, also after a failed assertion.
            Directory.Delete(Path.GetDirectoryName(dir)!, recursive: true);
        }
    }
}
