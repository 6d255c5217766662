using System.Text;
using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>Small functions shared by several managers.</summary>
public static class Functions
{
    /// <summary>Makes a new device id (16 characters of <see cref="DataMng.UuidAlphabet"/>, each drawn
    /// uniformly from the world's generator) and puts it in <see cref="CmnMng.UUID"/>.</summary>
    public static string makeUUID()
    {
        var sb = new StringBuilder(16);
        for (int i = 0; i < 16; i++) sb.Append(DataMng.UuidAlphabet[Rng.Shared.Range(0, DataMng.UuidAlphabet.Length)]);
        CmnMng.UUID = sb.ToString();
        return CmnMng.UUID;
    }

    /// <summary>Whether a text has the shape of a device id.</summary>
    public static bool IsUUID(string? text) =>
        text is { Length: 16 } && text.AsSpan().IndexOfAnyExcept(DataMng.UuidAlphabet) < 0;
}
