using System.Security.Cryptography;

namespace Quorvale.Backend.Db;

/// <summary>Keys for pushed children: 8 characters of milliseconds then 12 random ones, so that later pushes sort later.</summary>
internal static class PushIds
{
    private const string Chars = "-0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ_abcdefghijklmnopqrstuvwxyz";
    private static readonly object Gate = new();
    private static long lastTime;
    private static readonly int[] LastRandom = new int[12];

    public static string Next()
    {
        lock (Gate)
        {
            long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            if (now <= lastTime)
            {
                // Same millisecond (or a clock step back): count the random part up so keys stay in order.
                now = lastTime;
                int i = 11;
                while (i >= 0 && LastRandom[i] == 63) LastRandom[i--] = 0;
                if (i >= 0) LastRandom[i]++;
            }
            else
            {
                for (int i = 0; i < 12; i++) LastRandom[i] = RandomNumberGenerator.GetInt32(64);
            }
            lastTime = now;
            var id = new char[20];
            for (int i = 7; i >= 0; i--) { id[i] = Chars[(int)(now % 64)]; now /= 64; }
            for (int i = 0; i < 12; i++) id[8 + i] = Chars[LastRandom[i]];
            return new string(id);
        }
    }
}
