using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Marlova.Simulation.Rules;

namespace Marlova.Server.Scores;

/// <summary>
/// Each day's track, decided by the site: the seed is drawn from the day and a secret the operator configures
/// ("Scores:DailySecret", the same on every instance), so nobody can know a day's track before the site tells it.
/// Without a secret it is the game's own seed of the date, which anyone can work out in advance.
/// </summary>
public sealed class DailySeeds
{
    public const string SecretKey = "Scores:DailySecret";

    private readonly byte[]? _secret;

    public DailySeeds(IConfiguration config)
    {
        if (config[SecretKey] is { Length: > 0 } secret) _secret = Encoding.UTF8.GetBytes(secret);
    }

    private DailySeeds() { }

    /// <summary>The date's own seed, as the game plays offline.</summary>
    public static readonly DailySeeds ByDate = new();

    public bool Secret => _secret != null;

    public int SeedOf(int day)
    {
        if (_secret == null) return DailyRun.DateSeedOf(day);
        Span<byte> mac = stackalloc byte[32];
        HMACSHA256.HashData(_secret, Encoding.ASCII.GetBytes("marlova daily " + DailyRun.Text(day)), mac);
        return BinaryPrimitives.ReadInt32LittleEndian(mac);
    }
}
