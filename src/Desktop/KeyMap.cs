using Quorvale.Engine;
using Raylib_cs;

namespace Quorvale.Desktop;

/// <summary>Window keys to the engine's keys, and key names as scripts write them.</summary>
public static class KeyMap
{
    /// <summary>Keys the window passes to the game (F11 and F12 stay with the program).</summary>
    public static readonly (KeyboardKey From, Key To)[] Window = Build();

    static (KeyboardKey, Key)[] Build()
    {
        var list = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.LeftShift, Key.Shift), (KeyboardKey.RightShift, Key.Shift),
            (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        };
        for (int i = 0; i <= 9; i++)
        {
            list.Add((KeyboardKey.Zero + i, Key.D0 + i));
            list.Add((KeyboardKey.Kp0 + i, Key.D0 + i));
        }
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.F1 + i, Key.F1 + i));
        return list.ToArray();
    }

    /// <summary>A script's key name: an engine key name in any case ("Enter", "r", "F1", "Tab", "Shift"), a digit ("1"),
    /// or one of Esc, Return, Back. Null when unknown.</summary>
    public static Key? FromName(string name)
    {
        string n = name.Trim();
        if (n.Length == 1 && char.IsAsciiDigit(n[0])) return Key.D0 + (n[0] - '0');
        switch (n.ToLowerInvariant())
        {
            case "esc": return Key.Escape;
            case "return": return Key.Enter;
        }
        if (n.Length > 0 && char.IsAsciiLetter(n[0]) && Enum.TryParse(n, ignoreCase: true, out Key k) && k != Key.None) return k;
        return null;
    }

    /// <summary>A script's key with the keys held while it is pressed, joined by '+' ("Shift+Tab"): the keys
    /// in the order they go down, the pressed one last. Null when any is unknown.</summary>
    public static Key[]? Chord(string name)
    {
        var parts = name.Split('+', StringSplitOptions.TrimEntries);
        var keys = new Key[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (FromName(parts[i]) is not { } k) return null;
            keys[i] = k;
        }
        return keys;
    }
}
