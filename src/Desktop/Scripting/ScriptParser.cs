/*
 * Turns script text into a list of checked commands, each with the line it came from. Parse cuts
 * the text into lines, drops comments and blanks, and gives the rest to ParseLine, which picks the
 * command by its first word and checks its arguments. The first mistake throws a ScriptException
 * and no list is returned, so a caller gets a whole valid script or nothing.
 */
using System.Globalization;

namespace Quorvale.Desktop.Scripting;

/// <summary>
/// The member names in lower case are the script's verbs: ToString and error messages build them
/// that way, so a renamed member would no longer match the word ParseLine accepts.
/// </summary>
public enum CommandKind { Tap, Wait, Until, Key, Shot, Window, Print, Quit }

/// <summary>One line of a script. <see cref="Name"/> is the object, key, path or TYPE.FIELD;
/// <see cref="Index"/> the k of NAME#k (1 when absent); <see cref="Seconds"/> the wait or time-out (for a tap:
/// how long it may wait for its object to take taps, 0 = not at all).</summary>
public sealed record ScriptCommand(int Line, CommandKind Kind, string Name = "", int Index = 1, float Seconds = 0)
{
    /// <summary>
    /// Writes the command as a script line with defaults normalised: 'tap Cards#1' gives 'tap
    /// Cards', and 'until ResultBar' gives 'until ResultBar 10'. Numbers use the invariant culture,
    /// as ParseSeconds expects.
    /// </summary>
    public override string ToString() => Kind switch
    {
        CommandKind.Tap => (Index == 1 ? $"tap {Name}" : $"tap {Name}#{Index}") + (Seconds > 0 ? $" wait {Seconds.ToString(CultureInfo.InvariantCulture)}" : ""),
        CommandKind.Wait => $"wait {Seconds.ToString(CultureInfo.InvariantCulture)}",
        CommandKind.Until => $"until {Name} {Seconds.ToString(CultureInfo.InvariantCulture)}",
        CommandKind.Quit => "quit",
        _ => $"{Kind.ToString().ToLowerInvariant()} {Name}",
    };
}

/// <summary>A script that cannot be read or run; the message names the line.</summary>
public sealed class ScriptException(int line, string message) : Exception(line > 0 ? $"script line {line}: {message}" : message)
{
    /// <summary>
    /// Zero or less stands for no particular line; the message then has no line prefix.
    /// </summary>
    public int Line { get; } = line;
}

/// <summary>Reads a script: one command a line, '#' comments, blank lines ignored.</summary>
public static class ScriptParser
{
    /// <summary>
    /// Also the patience of a tap whose 'wait' has no number.
    /// </summary>
    public const float DefaultUntilTimeout = 10f;
    /// <summary>The window line's word for toggling full screen.</summary>
    public const string FullScreen = "full";
    /// <summary>
    /// 24 hours, itself still allowed.
    /// </summary>
    const float MaxSeconds = 86400f;

    public static IReadOnlyList<ScriptCommand> Parse(string text)
    {
        var list = new List<ScriptCommand>();
        string[] lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = StripComment(lines[i]).Trim();
            if (line.Length == 0) continue;
            // Counts from 1 and includes blank and comment lines, so the number matches what an
            // editor shows.
            list.Add(ParseLine(i + 1, line));
        }
        return list;
    }

    // A '#' starts a comment at the start of a line or after white space; NAME#k keeps its '#'.
    static string StripComment(string line)
    {
        // In 'tap Cards#2 # deal' the first '#' follows an 's' and stays; the second follows a
        // space and cuts the line there. A shot path is cut the same way at a '#' after a space.
        for (int i = 0; i < line.Length; i++)
            if (line[i] == '#' && (i == 0 || char.IsWhiteSpace(line[i - 1]))) return line[..i];
        return line;
    }

    static ScriptCommand ParseLine(int n, string line)
    {
        // Splits on any run of white space, tabs included. Parse passes only trimmed, non-empty
        // lines, so words[0] exists and starts at index 0.
        string[] words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        string verb = words[0].ToLowerInvariant();
        string[] rest = words[1..];
        switch (verb)
        {
            case "tap":
            {
                // tap NAME[#k] [wait [SECONDS]]: with wait, the tap waits for its object to take taps.
                if (rest.Length is < 1 or > 3 || (rest.Length > 1 && !rest[1].Equals("wait", StringComparison.OrdinalIgnoreCase)))
                    throw new ScriptException(n, "'tap' wants an object name and an optional 'wait [SECONDS]', e.g. tap DealBtn, tap Cards#2 or tap DealBtn wait 5");
                // 'tap DealBtn' gives 0, 'tap DealBtn wait' gives 10 and 'tap DealBtn wait 5'
                // gives 5.
                float patience = rest.Length == 1 ? 0 : rest.Length == 3 ? ParseSeconds(n, verb, rest[2]) : DefaultUntilTimeout;
                string target = rest[0];
                // The last '#' splits off the index, so 'A#B#2' is the second 'A#B'. What follows
                // it must be bare digits: 'Cards#', 'Cards#0', 'Cards#+2' and a number too big for
                // an int are refused.
                int hash = target.LastIndexOf('#');
                if (hash < 0) return new ScriptCommand(n, CommandKind.Tap, target, Seconds: patience);
                string name = target[..hash];
                if (name.Length == 0 || !int.TryParse(target[(hash + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int k) || k < 1)
                    throw new ScriptException(n, $"'tap {target}': write NAME#k with k counting from 1, e.g. tap Cards#2");
                return new ScriptCommand(n, CommandKind.Tap, name, k, patience);
            }
            case "wait":
                return new ScriptCommand(n, CommandKind.Wait, Seconds: ParseSeconds(n, verb, One(n, verb, rest, "seconds, e.g. wait 1.5")));
            case "until":
                if (rest.Length is < 1 or > 2)
                    throw new ScriptException(n, "'until' wants an object name and an optional time-out in seconds, e.g. until ResultBar 5");
                return new ScriptCommand(n, CommandKind.Until, rest[0],
                    Seconds: rest.Length == 2 ? ParseSeconds(n, verb, rest[1]) : DefaultUntilTimeout);
            case "key":
                return new ScriptCommand(n, CommandKind.Key, One(n, verb, rest, "a key name, e.g. key Back"));
            case "shot":
                // A path may hold spaces: everything after the verb is the path.
                if (rest.Length == 0) throw new ScriptException(n, "'shot' wants a file path, e.g. shot /tmp/table.png");
                // Cut from the line rather than joined from the words, so double spaces inside the
                // path survive.
                return new ScriptCommand(n, CommandKind.Shot, line[words[0].Length..].Trim());
            case "window":
            {
                string size = One(n, verb, rest, "WIDTHxHEIGHT or full, e.g. window 400x1000");
                if (size.Equals(FullScreen, StringComparison.OrdinalIgnoreCase)) return new ScriptCommand(n, CommandKind.Window, FullScreen);
                if (!Options.TryParseScreen(size, out int w, out int h))
                    throw new ScriptException(n, $"'window {size}': write WIDTHxHEIGHT in pixels (each 64..8192) or full");
                // Rebuilt from the parsed numbers, so Name holds either FullScreen or a size in
                // this one form.
                return new ScriptCommand(n, CommandKind.Window, $"{w}x{h}");
            }
            case "print":
            {
                string what = One(n, verb, rest, "TYPE.FIELD, e.g. print DataMng.Chips");
                int dot = what.LastIndexOf('.');
                // Needs text on both sides of the last dot; earlier dots are allowed, and the
                // whole word is kept as Name.
                if (dot <= 0 || dot == what.Length - 1)
                    throw new ScriptException(n, $"'print {what}': write TYPE.FIELD, e.g. print DataMng.Chips");
                return new ScriptCommand(n, CommandKind.Print, what);
            }
            case "quit":
                if (rest.Length != 0) throw new ScriptException(n, "'quit' takes nothing after it");
                return new ScriptCommand(n, CommandKind.Quit);
            default:
                throw new ScriptException(n, $"unknown command '{words[0]}' (known: tap, wait, until, key, shot, window, print, quit)");
        }
    }

    /// <summary>
    /// For verbs that take exactly one word; wants completes the error message.
    /// </summary>
    static string One(int n, string verb, string[] rest, string wants)
    {
        if (rest.Length != 1) throw new ScriptException(n, $"'{verb}' wants {wants}");
        return rest[0];
    }

    static float ParseSeconds(int n, string verb, string text)
    {
        // The finite check is needed because NaN would pass both range comparisons. The invariant
        // culture makes '1.5' valid everywhere and '1,5' an error; '1e3' is read as 1000.
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) || !float.IsFinite(s) || s < 0 || s > MaxSeconds)
            throw new ScriptException(n, $"'{verb}': '{text}' is not a number of seconds (0..{MaxSeconds:0})");
        return s;
    }
}
