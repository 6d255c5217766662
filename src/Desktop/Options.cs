/*
 * Turns the command line into one settings object and works out the size of the window from it.
 * Parse walks the arguments once, filling an Options that starts at its defaults, then checks the
 * combinations, and only then fills in the folders from the environment lookup it was handed. A
 * wrong argument stops it at once with a null result and one message; otherwise the message is
 * null and the object is complete except for KeyFile, which Parse leaves empty. WindowSize reads
 * the screen size that Parse, through TryParseScreen, has kept within bounds.
 */
using System.Globalization;

namespace Quorvale.Desktop;

/// <summary>What the command line asked for. <see cref="Parse"/> never throws for bad input: it returns an error.</summary>
public sealed class Options
{
    /// <summary>
    /// These two are the starting values of ScreenWidth and ScreenHeight, so a size equal to them
    /// does not tell whether the user asked for it; ScreenGiven does. The usage text spells
    /// 1080x1920 out by hand and has to be changed along with them.
    /// </summary>
    public const int DefaultScreenWidth = 1080;
    public const int DefaultScreenHeight = 1920;
    /// <summary>The window's default height in pixels; its width follows the emulated screen's aspect.</summary>
    public const int DefaultWindowHeight = 960;

    /// <summary>
    /// Empty until Parse reaches its end, so it is still empty on an object returned for --help or
    /// --version. The same holds for StateDir, CacheDir and ScreenshotDir.
    /// </summary>
    public string DataDir { get; set; } = "";
    public int ScreenWidth { get; set; } = DefaultScreenWidth;
    public int ScreenHeight { get; set; } = DefaultScreenHeight;
    /// <summary>True when --screen was given (the window is then sized to that aspect).</summary>
    public bool ScreenGiven { get; set; }
    /// <summary>System language by the platform's names ("English", "Japanese", …); null = from the environment.</summary>
    public string? Language { get; set; }
    /// <summary>
    /// Null means no --seed was given, which keeps 0 usable as a real seed.
    /// </summary>
    public int? Seed { get; set; }
    /// <summary>
    /// Parse accepts this only with something that ends the run (a script, a time or the benchmark)
    /// and refuses it together with ScreenshotPath.
    /// </summary>
    public bool Headless { get; set; }
    /// <summary>
    /// Kept as typed: Parse does not look whether the file exists, so a wrong path only shows when
    /// the script is opened. The other path options are handled the same way.
    /// </summary>
    public string? ScriptPath { get; set; }
    public string? ScreenshotPath { get; set; }
    /// <summary>Seconds of game time before the screenshot is taken (or, alone, before the program quits).</summary>
    public float? After { get; set; }
    public bool Bench { get; set; }
    /// <summary>With --bench: frames keep the pace of play (60 a second) instead of running back to back.</summary>
    public bool Paced { get; set; }
    public string? ArtSheetDir { get; set; }
    /// <summary>--icons DIR: write the program's icon as PNG files in the icon theme's layout under DIR and quit.</summary>
    public string? IconDir { get; set; }
    /// <summary>The install's key file, chosen at start (the state folder's, or an older data folder's own).</summary>
    public string KeyFile { get; set; } = "";
    /// <summary>Game panel to open right after launch, or null for the start screen.</summary>
    public int? Game { get; set; }
    public bool Showroom { get; set; }
    /// <summary>A running companion backend to use instead of the one started inside the program.</summary>
    public string? ServerUrl { get; set; }
    /// <summary>The sandbox store account to buy with instead of the one kept beside the player's data.</summary>
    public string? StoreAccount { get; set; }
    public bool Help { get; set; }
    /// <summary>--version: print the program's name and version and quit.</summary>
    public bool Version { get; set; }
    /// <summary>The least level of the game's log lines written (--log-level); every line by default.</summary>
    public Quorvale.Engine.LogLevel LogLevel { get; set; } = Quorvale.Engine.LogLevel.Info;
    /// <summary>The log file and the install's key file: $XDG_STATE_HOME/quorvale.</summary>
    public string StateDir { get; set; } = "";
    /// <summary>Pictures made again when missing: $XDG_CACHE_HOME/quorvale.</summary>
    public string CacheDir { get; set; } = "";
    /// <summary>Where F12 screenshots go: the pictures folder's Quorvale.</summary>
    public string ScreenshotDir { get; set; } = "";

    /// <summary>
    /// With two dollar signs only doubled braces insert a value, so single braces would print as
    /// they are. The version is read once, when the type is initialised. The limits, defaults and
    /// option names below are plain text repeated from Parse, so a change there needs the same
    /// change here.
    /// </summary>
    public static readonly string Usage = $$"""
        Quorvale {{Quorvale.Engine.Application.buildVersion}} — poker card games for chips.

        Usage: Quorvale.Desktop [options]

          --data-dir DIR       where the player's data lives (preferences, the game's own server)
                               (default $XDG_DATA_HOME/quorvale or ~/.local/share/quorvale); the
                               log is $XDG_STATE_HOME/quorvale/quorvale.log (~/.local/state/…), the
                               cache $XDG_CACHE_HOME/quorvale (~/.cache/…), screenshots the
                               pictures folder's Quorvale
          --log-level LEVEL    the least level of log lines written: info (default), warning, error
          --screen WxH         the emulated phone screen in pixels, e.g. 1080x2340; the window keeps
                               its aspect (default: the window at the start, cut to a phone shape
                               between 2:3 and 9:21; 1080x1920 with --headless). A resized or full-
                               screen window shows the same screen, letterboxed
          --lang NAME          system language by the platform's names: English, Japanese, Arabic,
                               ChineseSimplified, … (default: from LC_ALL / LC_MESSAGES / LANG)
          --seed N             seed of the game's random numbers (same seed, same deals)
          --headless           no window: simulated time in 1/60 s frames, as fast as it runs, but
                               no faster than real time while web requests are in flight (so
                               answers and time-outs come as in a window; needs --script,
                               --after or --bench)
          --script FILE        run a script of commands, one a line:
                                 tap NAME[#k]        press and release on the k-th (from 1) active object NAME
                                                     (an error when something else would take the touch,
                                                     or when the game would drop the tap: its input lock
                                                     is set while something moves or loads, or the
                                                     button is switched off)
                                 tap NAME[#k] wait [SECS]
                                                     the same, once the object is there and takes taps
                                                     (an error after SECS, default 10)
                                 wait SECONDS        let game time pass
                                 until NAME [SECS]   wait until an active object NAME exists (default 10 s)
                                 key NAME            press a key (Back, Enter, Space, 1, R, Left, …)
                                 shot PATH           save a screenshot (not with --headless)
                                 window WxH | full   resize the window, or toggle full screen as F11 does
                                                     (not with --headless)
                                 print TYPE.FIELD    print a static field of the game, e.g. DataMng.Chips
                                 quit                end the program
                               '#' starts a comment; without --headless the window stays
                               open when the script ends without quit
          --screenshot PATH    save a screenshot after --after seconds (default 1; with --script
                               and no --after, when the script ends) and quit
          --after SECONDS      game time before the screenshot; alone: quit after that time
          --bench              run for --after seconds (default 5) and print frame-time figures
          --paced              with --bench: keep the 60 frames a second of play, to see what
                               a screen at rest costs (the CPU share of the last 10 s)
          --art-sheet DIR      write PNG contact sheets of every picture into DIR and quit
          --icons DIR          write the program's icon as DIR/NxN/apps/quorvale.png (16 to 512
                               pixels, the icon theme's layout) and quit
          --game N             open game panel N (0 video poker … 4 memory) right after launch
          --server URL         use the companion backend at URL instead of starting one inside
          --store-account NAME buy with this sandbox store account (a second device of the same
                               person) instead of the one kept in the data folder
          --showroom           show the card designs instead of the game
          --version            print the program's name and version and quit
          --help               this text

        Keys: mouse = finger (wheel scrolls), Esc = back, F11 = full screen,
              F12 = screenshot into the pictures folder's Quorvale folder.
        Game tables: 1-5 = card slots (tap twice to play a Ruze104 card), Enter or Space = the main
              button (Deal, Draw, Hit, the Ruze104 second deck, Bet on a result), R = Retry, D = Double;
              bingo: arrows move a cursor over the cells, Enter presses the cell under it, C = Change.
              memory: arrows point at a card, 1-5 pick its column, Enter or Space turns or holds it.
        Exit codes: 0 done, 1 a script or run failed (or the game's own server could not start),
                    2 bad command line (or a --data-dir that cannot be a folder).
        """;

    /// <summary>Parses the arguments; on failure returns null and sets <paramref name="error"/>.</summary>
    public static Options? Parse(IReadOnlyList<string> args, Func<string, string?> env, out string? error)
    {
        // Options that are not given keep the property defaults of this object. It is returned
        // only on success, so a caller never sees one that is half filled.
        var o = new Options();
        error = null;
        // Held apart from o.DataDir so that null can mean "not given"; the default folder is then
        // worked out after the loop, and only if needed.
        string? dataDir = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Takes the next argument as the current option's value and moves the loop's own i
            // past it, so it must be called just once per option. An argument starting with "--"
            // is left alone: "--script --headless" gives null here and reports that --script needs
            // a value. A single dash is let through, which is what makes "--seed -7" work.
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--help" or "-h" or "-?":
                    o.Help = true;
                    break;
                case "--version": o.Version = true; break;
                case "--headless": o.Headless = true; break;
                case "--bench": o.Bench = true; break;
                case "--paced": o.Paced = true; break;
                case "--showroom": o.Showroom = true; break;
                // Options that take a value are named twice, here and in the inner switch. A name
                // added only to the inner one ends as an unknown option; a name added only here
                // has its value read and then dropped without a word. When an option is repeated,
                // the last value wins.
                case "--data-dir" or "--lang" or "--script" or "--screenshot" or "--art-sheet" or "--icons"
                    or "--screen" or "--seed" or "--after" or "--game" or "--server" or "--store-account" or "--log-level":
                {
                    string? v = Value();
                    // Also catches a value that is present but blank, such as a quoted empty
                    // string, so the cases below can count on some visible text.
                    if (string.IsNullOrWhiteSpace(v)) { error = $"{a} needs a value"; return null; }
                    switch (a)
                    {
                        case "--data-dir": dataDir = v; break;
                        case "--lang":
                            // The normalised name is stored, not the typed one. Null has to be an
                            // error here, because a null Language means "take it from the
                            // environment" and a misspelt name would otherwise pass for no choice
                            // at all.
                            o.Language = SystemLanguages.Normalize(v);
                            if (o.Language == null)
                            {
                                error = $"--lang wants a system language name such as English, Japanese or ChineseTraditional; got '{v}'";
                                return null;
                            }
                            break;
                        case "--server":
                            // The scheme is tested as well because an absolute URI can just as
                            // well be a file or ftp one, which parses without trouble.
                            if (!Uri.TryCreate(v, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                            { error = $"--server wants an http:// or https:// address; got '{v}'"; return null; }
                            // Uri writes a bare host with a slash at the end even if none was
                            // typed; trimming gives the same string for both spellings.
                            o.ServerUrl = uri.ToString().TrimEnd('/');
                            break;
                        case "--store-account":
                            if (!Quorvale.Platform.Store.StoreAccounts.IsName(v))
                            { error = $"--store-account wants 1 to 64 letters, digits or . _ @ -; got '{v}'"; return null; }
                            o.StoreAccount = v;
                            break;
                        case "--log-level":
                            // A null from LevelLog.Parse means the name is unknown; the pattern
                            // unwraps the level in the same step.
                            if (LevelLog.Parse(v) is not { } level)
                            { error = $"--log-level wants info, warning or error; got '{v}'"; return null; }
                            o.LogLevel = level;
                            break;
                        case "--script": o.ScriptPath = v; break;
                        case "--screenshot": o.ScreenshotPath = v; break;
                        case "--art-sheet": o.ArtSheetDir = v; break;
                        case "--icons": o.IconDir = v; break;
                        case "--screen":
                            if (!TryParseScreen(v, out int w, out int h))
                            {
                                error = $"--screen wants WIDTHxHEIGHT in pixels (each 64..8192), e.g. 1080x2340; got '{v}'";
                                return null;
                            }
                            o.ScreenWidth = w; o.ScreenHeight = h; o.ScreenGiven = true;
                            break;
                        case "--seed":
                            // The invariant culture makes the result independent of the user's
                            // locale. A sign is allowed, while a number too large for an int fails
                            // like any other bad text.
                            if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed))
                            { error = $"--seed wants a whole number; got '{v}'"; return null; }
                            o.Seed = seed;
                            break;
                        case "--after":
                            // The finite test is needed on its own: "NaN" parses as a float and
                            // every comparison with it is false, so the range test alone would let
                            // it in. The decimal sign is a point in every locale, and 0 is
                            // allowed.
                            if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float s)
                                || !float.IsFinite(s) || s < 0 || s > 86400)
                            { error = $"--after wants seconds (0..86400); got '{v}'"; return null; }
                            o.After = s;
                            break;
                        case "--game":
                            if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int g) || g < 0 || g > 4)
                            { error = $"--game wants a game number 0..4; got '{v}'"; return null; }
                            o.Game = g;
                            break;
                    }
                    break;
                }
                default:
                    // Bare words land here too, as do names in another case and the joined form
                    // "--seed=5", since a value has to be an argument of its own.
                    error = $"unknown option '{a}' (see --help)";
                    return null;
            }
        }
        // Leaves before the combination checks, so "--headless --version" is accepted although
        // --headless alone is not. A bad argument anywhere on the line has already returned an
        // error by now, even when it follows --help.
        if (o.Help || o.Version) return o;
        // The combinations are checked after the loop so that the order of the options does not
        // matter.
        if (o.Headless && o.ScreenshotPath != null) { error = "--screenshot needs a window; drop --headless"; return null; }
        if (o.Headless && o.ScriptPath == null && o.After == null && !o.Bench)
        {
            error = "--headless needs --script FILE or --after SECONDS (otherwise it would never end)";
            return null;
        }
        if (o.Paced && !o.Bench) { error = "--paced goes with --bench"; return null; }
        // Compared with null and not with 0, because 0 is a valid game number.
        if (o.Showroom && o.Game != null) { error = "--showroom and --game exclude each other"; return null; }
        o.DataDir = dataDir ?? DefaultDataDir(env);
        o.StateDir = Folders.State(env);
        o.CacheDir = Folders.Cache(env);
        o.ScreenshotDir = Folders.Screenshots(env);
        return o;
    }

    /// <summary>"WxH" (or "W×H") with both sides in 64..8192.</summary>
    public static bool TryParseScreen(string text, out int width, out int height)
    {
        // Both out values must be set before the first early return. After a failure they may
        // still hold what was read ("50x100" leaves 50 and 100), so use them only when the result
        // is true.
        width = height = 0;
        // Lower-casing first lets "1080X1920" split as well. Anything but exactly two parts is
        // refused, so "1080" and "1x2x3" both fail.
        string[] parts = text.Trim().ToLowerInvariant().Split('x', '×');
        if (parts.Length != 2) return false;
        // NumberStyles.None takes digits only: a sign or a space beside the separator, as in "1080
        // x 1920", makes the parse fail.
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)) return false;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)) return false;
        return width is >= 64 and <= 8192 && height is >= 64 and <= 8192;
    }

    /// <summary>$XDG_DATA_HOME/quorvale, else ~/.local/share/quorvale (a relative XDG_DATA_HOME is ignored, as the XDG rules say).</summary>
    public static string DefaultDataDir(Func<string, string?> env) => Folders.Data(env);

    /// <summary>The window size for the emulated screen: its aspect, <see cref="DefaultWindowHeight"/> high
    /// (narrower screens than 4:3 landscape never get wider than 1.5 × that height).</summary>
    public (int Width, int Height) WindowSize()
    {
        int h = DefaultWindowHeight;
        // The cast to double keeps the fraction that integer division would lose. For 1080x1920
        // this is 960 * 1080 / 1920 = 540, a window of 540x960. The height must not be zero, which
        // Parse ensures for sizes from the command line.
        int w = (int)Math.Round(h * (double)ScreenWidth / ScreenHeight);
        // For a screen wider than 3:2 the width is held at 1440 and the height follows from it
        // instead: 1920x1080 first gives 1707, then becomes 1440x810.
        if (w > h * 3 / 2) { w = h * 3 / 2; h = (int)Math.Round(w * (double)ScreenHeight / ScreenWidth); }
        // Extreme shapes would leave a sliver: 64x8192 comes to a width of 8 and is raised to 64.
        // In such cases the window no longer has the screen's exact aspect.
        return (Math.Max(w, 64), Math.Max(h, 64));
    }
}
