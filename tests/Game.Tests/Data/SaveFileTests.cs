/*
 * Plays a save into a real prefs.txt, changes the file as an editor, a crash or a converter might,
 * and launches again to see what survives. PlayedFile must run before the helpers that look up or
 * edit lines, as they work on the file it writes. Launch opens a new store on the same path, so
 * the disk is the sole carrier between launches. Most checks end with a further launch, which
 * shows that the corrected state was itself saved.
 */
using Quorvale.Engine;

namespace Quorvale.Game.Tests.Data;

/// <summary>The player's save file on disk, edited, damaged or replaced, through the launch a player makes.</summary>
public sealed class SaveFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each one has a folder of its own, which
    /// Dispose removes afterwards.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("quorvale-file-").FullName;
    string FilePath => Path.Combine(dir, "prefs.txt");
    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// Must give the same text for the same input, because encrypted key names are used to find
    /// lines in the file.
    /// </summary>
    static string Enc(string s) => CustomPlayerPrefs.Enc.EncryptString(s);

    /// <summary>
    /// The seed differs from the fixed 5 in PlayedFile, so an id that matches afterwards was read
    /// from the file.
    /// </summary>
    GameHarness Launch() => GameHarness.Boot(seed: Environment.TickCount, prefs: new FilePrefsStore(FilePath));

    /// <summary>A played save on disk: 4321 chips, five video-poker rounds, sound off. Answers its device id.</summary>
    string PlayedFile()
    {
        GameHarness.Boot(seed: 5, prefs: new FilePrefsStore(FilePath));
        DataMng.Chips = 4321;
        DataMng.RecVideoData[0] = 5;
        DataMng.SettingFlag[0] = false;
        DataMng.DataSaveControl();
        // Keeps the undamaged text for WasBefore, which has to know where lines stood before the
        // file was cut.
        played = Text;
        return CmnMng.UUID;
    }

    string Text => File.ReadAllText(FilePath);

    /// <summary>The file's line of a key ("s TAB key TAB value").</summary>
    string LineOf(string storedKey) => Text.Split('\n').Single(l => l.Split('\t') is { Length: 3 } f && f[1] == storedKey);

    /// <summary>
    /// Replaces each occurrence of the text. Without a match the file stays as it was and the case
    /// would test nothing, so the searched text must equal the written line, tabs included.
    /// </summary>
    void Edit(string from, string to) => File.WriteAllText(FilePath, Text.Replace(from, to, StringComparison.Ordinal));

    [Theory]
    [InlineData("the name edited by hand")]
    [InlineData("the balance replaced by hand")]
    [InlineData("a balance past the chip ceiling")]
    [InlineData("a card design out of range")]
    [InlineData("a flipped character in the video statistics")]
    [InlineData("cut after the device id")]
    [InlineData("cut inside the device id")]
    [InlineData("cut inside the end line")]
    public void A_hand_edited_or_damaged_file_keeps_every_value_that_reads(string damage)
    {
        string id = PlayedFile();
        string video = LineOf(Enc("setRecVideo"));
        string idLine = LineOf(CmnMng.UuidKey);
        // Either three characters short of the end of the id line, or just behind its line break,
        // which leaves that line whole. Only the default branch of the switch uses it.
        int cut = Text.IndexOf(idLine, StringComparison.Ordinal) + (damage == "cut inside the device id" ? idLine.Length - 3 : idLine.Length + 1);
        switch (damage)
        {
            case "the name edited by hand": Edit("\tsetUserName\tPlayer\n", "\tsetUserName\tBob\n"); break;
            // The number is written unencrypted under the encrypted key. It does not decrypt, so
            // the balance falls back to 300 instead of becoming 99999.
            case "the balance replaced by hand": Edit(LineOf(Enc("setRecTotal")), "s\t" + Enc("setRecTotal") + "\t99999"); break;
            case "a balance past the chip ceiling":
                // A win that once took the balance past the ceiling: 999,000,000 − 428 + 2,446 × 428.
                Edit(LineOf(Enc("setRecTotal")), "s\t" + Enc("setRecTotal") + "\t" + Enc("1000046460,7" + string.Concat(Enumerable.Repeat(",0", 18))));
                break;
            // The line starts with "i" for an integer, so the value reads well and is turned down
            // for its range alone.
            case "a card design out of range": Edit("i\tsetCardNo\t0\n", "i\tsetCardNo\t9\n"); break;
            case "a flipped character in the video statistics":
                int at = video.Length - 5;                    // inside the last cipher block
                // Puts in a different Base64 character, so the text still decodes and the damage
                // shows up in decryption. Padding fills at most the last two places, so the fifth
                // from the end is not an "=".
                Edit(video, video[..at] + (video[at] == 'A' ? 'B' : 'A') + video[(at + 1)..]);
                break;
            // Keeps "END " and one character more. The value lines all stand before it, so no key
            // is lost and this case does not count as cutShort.
            case "cut inside the end line": File.WriteAllText(FilePath, Text[..(Text.IndexOf("END ", StringComparison.Ordinal) + 5)]); break;
            default: File.WriteAllText(FilePath, Text[..cut]); break;
        }
        bool cutShort = damage.StartsWith("cut inside the device", StringComparison.Ordinal) || damage == "cut after the device id";
        // The key that the warning must name. A valid new name and cuts that fall between lines or
        // in the end line damage no single key, so they give null.
        string? lost = damage switch
        {
            "the balance replaced by hand" or "a balance past the chip ceiling" => "setRecTotal",
            "a card design out of range" => "setCardNo",
            "a flipped character in the video statistics" => "setRecVideo",
            "cut inside the device id" => CmnMng.UuidKey,
            _ => null,
        };

        var h = Launch();

        // The id changes in one case, where its own line lost three characters; every other case
        // must keep the player.
        Assert.Equal(damage == "cut inside the device id", id != CmnMng.UUID);
        if (lost != null) Assert.Contains(h.Log, l => l.StartsWith("Warning:") && l.Contains($"\"{lost}\""));
        if (cutShort) Assert.True(h.Logged("\"setVibrateFlag\" is missing from the damaged save"));   // its line came after the cut
        Assert.Equal(damage == "the name edited by hand" ? "Bob" : "Player", PlayerPrefs.GetString("setUserName"));
        // Keys after a cut are gone; every other value is the player's.
        bool ceiling = damage == "a balance past the chip ceiling";
        // Read from left to right: the ceiling when the balance was above it, 300 when the entry
        // was unreadable or came after the cut, otherwise the played 4321.
        Assert.Equal(ceiling ? ChipLimit.MaxChips : lost == "setRecTotal" ? 300 : cutShort && !WasBefore(Enc("setRecTotal"), cut) ? 300 : 4321, DataMng.Chips);
        // Lowering the balance must leave the rest of the list alone, so the 7 beside it survives.
        if (ceiling) Assert.Equal(7, DataMng.RecTotalData[1]);
        Assert.Equal(lost == "setRecVideo" || (cutShort && !WasBefore(Enc("setRecVideo"), cut)) ? 0 : 5, DataMng.RecVideoData[0]);
        Assert.Equal("face/0/0", DataMng.CardsSp[0].key);
        // A file that still reads in part is loaded in place and not set aside as unreadable.
        Assert.Empty(Directory.GetFiles(dir, "*unreadable*"));

        // The launch after is the same player, and quiet.
        int chips = DataMng.Chips;
        string nowId = CmnMng.UUID;
        var next = Launch();
        Assert.Equal((nowId, chips), (CmnMng.UUID, DataMng.Chips));
        Assert.DoesNotContain(next.Log, l => l.StartsWith("Warning:") && l.Contains("DataMng"));
    }

    /// <summary>
    /// Filled by PlayedFile. WasBefore searches this copy because the file on disk has already lost
    /// the lines after the cut.
    /// </summary>
    string played = "";

    /// <summary>Whether the whole line of a stored key came before the cut in the played file.</summary>
    bool WasBefore(string storedKey, int cut) =>
        played.IndexOf('\n', played.IndexOf("\t" + storedKey + "\t", StringComparison.Ordinal)) < cut;

    [Fact]
    public void A_file_a_converter_wrote_without_our_header_loads_and_is_saved_in_our_form()
    {
        // Plain name=value lines, without header, type letters or end line. The card list has four
        // entries, so the load has to fill it up to eight with "f".
        File.WriteAllLines(FilePath,
        [
            "setUUIDmock=Ab3dEf6hIj9kLm2n",
            "setUserName=Ann",
            "setCardNo=3",
            "setSoundFlag=False",
            "setDailyBonusTime=2026/01/04 08:00:00",
            $"{Enc("setRecTotal")}={Enc("5000,12" + string.Concat(Enumerable.Repeat(",0", 18)))}",
            $"{Enc("setCardFrontOpen")}={Enc("t,f,f,t")}",
        ]);

        var h = Launch();

        Assert.Equal("Ab3dEf6hIj9kLm2n", CmnMng.UUID);
        Assert.Equal("Ann", PlayerPrefs.GetString("setUserName"));
        Assert.Equal("face/3/0", DataMng.CardsSp[0].key);
        Assert.False(DataMng.SettingFlag[0]);
        Assert.Equal(5000, DataMng.Chips);
        Assert.Equal(12, DataMng.RecTotalData[1]);
        Assert.Equal("t,f,f,t,f,f,f,f", string.Join(",", DataMng.setCardOpenF));
        Assert.Equal("2026/01/04 08:00:00", PlayerPrefs.GetString("setDailyBonusTime"));
        Assert.DoesNotContain(h.Log, l => l.Contains("DataMng:"));
        // Written back in our own form, the integer as an integer.
        Assert.StartsWith("QPREFS 1\n", Text);
        // The converter's "3" carried no type; the leading "i" shows that it was recognised as a
        // number and not kept as text.
        Assert.Contains("i\tsetCardNo\t3\n", Text);
        Launch();
        Assert.Equal((5000, "Ann"), (DataMng.Chips, PlayerPrefs.GetString("setUserName")));
    }

    [Theory]
    [InlineData("not text")]
    [InlineData("a folder")]
    public void A_file_that_cannot_be_read_is_kept_aside_and_a_new_player_saves_beside_it(string what)
    {
        // Creates a folder named prefs.txt with another inside it, so the check below can tell
        // that the contents moved along with it.
        if (what == "a folder") Directory.CreateDirectory(Path.Combine(FilePath, "photos"));
        else File.WriteAllBytes(FilePath, [0xFF, 0xD8, 0xFF, 0xE0, 0x00]);

        var h = Launch();

        Assert.Equal(300, DataMng.Chips);
        string aside = Assert.Single(Directory.GetFileSystemEntries(dir, "prefs.txt.unreadable-*"));
        Assert.True(what == "a folder" ? Directory.Exists(Path.Combine(aside, "photos")) : File.ReadAllBytes(aside).Length == 5);
        Assert.True(h.Logged("kept as prefs.txt.unreadable-"));
        // Saving must work under the usual name while the unreadable item stays beside it under
        // its new one.
        DataMng.Chips = 310;
        DataMng.DataSaveControl();
        Assert.True(h.Logged("Save Complete!!"));
        Launch();
        Assert.Equal(310, DataMng.Chips);
    }

    [Fact]
    public void A_first_save_that_only_reached_its_temp_file_is_the_save_from_then_on()
    {
        string id = PlayedFile();
        // Without the backup, the temp file is the one remaining copy, so the launch cannot get
        // the values from elsewhere.
        File.Delete(FilePath + ".bak");
        File.Move(FilePath, FilePath + ".tmp");              // the first save was cut short before its rename

        Launch();                                             // an offline session that changes nothing, so saves nothing
        Assert.Equal((id, 4321), (CmnMng.UUID, DataMng.Chips));
        // The launch itself must turn the temp file into prefs.txt, as no save follows that could
        // do it.
        Assert.True(File.Exists(FilePath));
        Assert.False(File.Exists(FilePath + ".tmp"));

        Launch();
        Assert.Equal((id, 4321), (CmnMng.UUID, DataMng.Chips));
    }
}
