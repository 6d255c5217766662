using System.Security.Cryptography;
using System.Text;
using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>Small functions shared by several managers.</summary>
public static class Functions
{
    /// <summary>Makes a new device id (16 characters of <see cref="DataMng.UuidAlphabet"/>, each drawn
    /// uniformly from the system's cryptographic random source) and puts it in <see cref="CmnMng.UUID"/>.
    /// The id names the player's nodes in the cloud, so it never comes from the game's seeded generator:
    /// two fresh data folders started with one seed still get ids of their own. The world's generator
    /// still moves on by the 16 draws an id once took from it, so a seed deals a fresh folder the same
    /// cards as before (tests and the screenshot scripts replay their sessions by seed).</summary>
    public static string makeUUID()
    {
        var sb = new StringBuilder(16);
        for (int i = 0; i < 16; i++)
        {
            Rng.Shared.Range(0, DataMng.UuidAlphabet.Length);
            sb.Append(DataMng.UuidAlphabet[RandomNumberGenerator.GetInt32(DataMng.UuidAlphabet.Length)]);
        }
        CmnMng.UUID = sb.ToString();
        return CmnMng.UUID;
    }

    /// <summary>Whether a text has the shape of a device id.</summary>
    public static bool IsUUID(string? text) =>
        text is { Length: 16 } && text.AsSpan().IndexOfAnyExcept(DataMng.UuidAlphabet) < 0;
}
