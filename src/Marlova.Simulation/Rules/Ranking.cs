namespace Marlova.Simulation.Rules;

/// <summary>One line of the leaderboard.</summary>
public struct LeaderboardEntry
{
    public string Name;
    public int Score;
    /// <summary>The player's own entry.</summary>
    public bool You;
    /// <summary>The place on the board as the site gave it; 0 when it is the entry's place in its list.</summary>
    public int Rank;
    /// <summary>The site's id of the run this line keeps a recording of (fetched at "/runs/{id}"); 0 when it keeps none.</summary>
    public long Run;

    public LeaderboardEntry(string name, int score, bool you = false)
    {
        Name = name;
        Score = score;
        You = you;
    }
}

/// <summary>Ordering of the leaderboard and the example players of the offline board.</summary>
public static class Ranking
{
    public static readonly string[] Syllables =
        ["ka", "lo", "mi", "ra", "no", "ti", "zu", "vel", "an", "sky", "run", "ix", "ella", "or", "mak", "jo"];

    /// <summary>Best first; at equal scores the player stands below the others.</summary>
    public static List<LeaderboardEntry> Sorted(IEnumerable<LeaderboardEntry> entries)
    {
        var list = new List<LeaderboardEntry>(entries);
        list.Sort(static (a, b) => a.Score != b.Score ? b.Score.CompareTo(a.Score) : a.You.CompareTo(b.You));
        return list;
    }

    /// <summary>1-based place of the player's entry, 0 when it is not in the list.</summary>
    public static int RankOfYou(IReadOnlyList<LeaderboardEntry> sorted)
    {
        for (var i = 0; i < sorted.Count; i++)
            if (sorted[i].You) return i + 1;
        return 0;
    }

    /// <summary>Invented players, the same for one seed: most score low, a few very high (u⁴ spread).</summary>
    public static List<LeaderboardEntry> SamplePlayers(int seed, int count)
    {
        var rng = new Rng(seed);
        var list = new List<LeaderboardEntry>(count);
        for (var i = 0; i < count; i++)
        {
            var name = NameFrom(rng);
            var u = rng.NextDouble();
            var score = (int)Math.Floor(u * u * u * u * 260000 + 1500);
            list.Add(new LeaderboardEntry(name, score));
        }
        return list;
    }

    /// <summary>
    /// The name the leaderboard shows for an installation: made from its id alone, the same in every process and on
    /// every machine, so no text a player sends is ever shown to others.
    /// </summary>
    public static string NameOf(string install)
    {
        // FNV-1a over the characters: string.GetHashCode differs from one process to the next.
        var h = 2166136261u;
        foreach (var c in install)
        {
            h ^= c;
            h *= 16777619u;
        }
        return NameFrom(new Rng((int)h));
    }

    // Two or three syllables, capitalised, a third of the time two digits after.
    private static string NameFrom(Rng rng)
    {
        var syllables = 2 + rng.Next(2);
        var name = "";
        for (var s = 0; s < syllables; s++) name += Syllables[rng.Next(Syllables.Length)];
        name = char.ToUpperInvariant(name[0]) + name[1..];
        if (rng.Next(3) == 0) name += rng.Next(10, 99).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return name;
    }
}
