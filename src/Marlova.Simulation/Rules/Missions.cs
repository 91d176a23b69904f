namespace Marlova.Simulation.Rules;

/// <summary>What a mission asks for. The values are saved, so they never change.</summary>
public enum MissionKind
{
    Coins = 0,
    CoinsInRun = 1,
    DistanceInRun = 2,
    FloorInRun = 3,
    ScoreInRun = 4,
    Jumps = 5,
    Rolls = 6,
    Pads = 7,
    NearMisses = 8,
    PowerUps = 9,
    Gems = 10,
}

/// <summary>One mission: a kind, its target and the progress made towards it.</summary>
public sealed class Mission
{
    public MissionKind Kind;
    public int Target;
    public int Progress;

    public bool Done => Progress >= Target;

    /// <summary>In-run missions count within one run and restart at every run; the others accumulate.</summary>
    public bool InRun => IsInRun(Kind);

    public static bool IsInRun(MissionKind k) =>
        k is MissionKind.CoinsInRun or MissionKind.DistanceInRun or MissionKind.FloorInRun or MissionKind.ScoreInRun;
}

/// <summary>
/// The three current missions and the mission level. Completing all three pays a coin reward,
/// raises the level (which also raises the score multiplier) and deals the next three.
/// </summary>
public sealed class MissionState
{
    public const int MaxLevel = 29;
    public const int SlotCount = 3;
    private const int KindCount = 11;
    private const int SeedStep = 7919;

    public int Level;
    public Mission[] Active = [];

    /// <summary>Added to the run's score multiplier.</summary>
    public int Bonus => Level;

    /// <summary>Coins for completing the current set: 100 at level 0, 50 more per level up to 1100 from level 20.</summary>
    public int SetReward => 100 + 50 * Math.Min(Level, 20);

    public bool AllDone
    {
        get
        {
            if (Active is null || Active.Length == 0) return false;
            foreach (var m in Active)
            {
                if (m is null || !m.Done) return false;
            }
            return true;
        }
    }

    /// <summary>Deals a new set unless there are exactly three usable missions.</summary>
    public void Ensure()
    {
        if (!Usable()) Deal();
    }

    /// <summary>Three new missions for the current level; the same level always deals the same three.</summary>
    public void Deal()
    {
        var random = new Rng(Level * SeedStep + SeedStep);
        Active = new Mission[SlotCount];
        for (var i = 0; i < SlotCount; i++)
        {
            MissionKind kind;
            do kind = (MissionKind)random.Next(KindCount);
            while (Has(kind, i) || Clash(kind, i));
            Active[i] = new Mission { Kind = kind, Target = TargetFor(kind, Level), Progress = 0 };
        }
    }

    /// <summary>One of the first count active missions has kind k.</summary>
    public bool Has(MissionKind k, int count)
    {
        if (Active is null) return false;
        var n = Math.Min(count, Active.Length);
        for (var i = 0; i < n; i++)
        {
            if (Active[i] is { } m && m.Kind == k) return true;
        }
        return false;
    }

    /// <summary>Coins and CoinsInRun would count the same pickups twice, so they never appear together.</summary>
    public bool Clash(MissionKind k, int count) =>
        (k == MissionKind.Coins && Has(MissionKind.CoinsInRun, count))
        || (k == MissionKind.CoinsInRun && Has(MissionKind.Coins, count));

    public static int TargetFor(MissionKind k, int level)
    {
        var a = Math.Max(level, 0);
        return k switch
        {
            MissionKind.Coins => 150 + 60 * a,
            MissionKind.CoinsInRun => 50 + 15 * a,
            MissionKind.DistanceInRun => 700 + 250 * a,
            MissionKind.FloorInRun => Math.Min(2 + a / 2, 14),
            MissionKind.ScoreInRun => 5000 + 4000 * a,
            MissionKind.Jumps => 25 + 10 * a,
            MissionKind.Rolls => 15 + 6 * a,
            MissionKind.Pads => 4 + 2 * a,
            MissionKind.NearMisses => 4 + 2 * a,
            MissionKind.PowerUps => 3 + a,
            MissionKind.Gems => 1 + a / 2,
            _ => 1,
        };
    }

    /// <summary>In-run missions not yet done start again from zero.</summary>
    public void BeginRun()
    {
        if (Active is null) return;
        foreach (var m in Active)
        {
            if (m is not null && m.InRun && !m.Done) m.Progress = 0;
        }
    }

    /// <summary>Adds to a cumulative mission; returns the mission when this completes it, otherwise null.</summary>
    public Mission? Add(MissionKind k, int amount)
    {
        if (Mission.IsInRun(k) || amount <= 0) return null;
        var m = Open(k);
        if (m is null) return null;
        m.Progress = (int)Math.Min((long)m.Progress + amount, m.Target);
        return m.Done ? m : null;
    }

    /// <summary>Reports a run's value (coins, metres, floor, score) to an in-run mission; progress never goes down.</summary>
    public Mission? Report(MissionKind k, int value)
    {
        if (!Mission.IsInRun(k)) return null;
        var m = Open(k);
        if (m is null || value <= m.Progress) return null;
        m.Progress = Math.Min(value, m.Target);
        return m.Done ? m : null;
    }

    /// <summary>When all three are done: the set's reward (at the level it was earned), the next level and a new set. Otherwise 0.</summary>
    public int TryLevelUp()
    {
        if (!AllDone) return 0;
        var reward = SetReward;
        if (Level < MaxLevel) Level++;
        Deal();
        return reward;
    }

    /// <summary>Brings a loaded record back within its rules: a level in range, progress within each target.</summary>
    internal void Repair()
    {
        Level = Math.Clamp(Level, 0, MaxLevel);
        Ensure();
        // A set is dealt at its level, so each target is the one its kind has there; any other would stall the set.
        foreach (var m in Active)
        {
            m.Target = TargetFor(m.Kind, Level);
            m.Progress = Math.Clamp(m.Progress, 0, m.Target);
        }
    }

    // The active mission of kind k that is still open.
    private Mission? Open(MissionKind k)
    {
        if (Active is null) return null;
        foreach (var m in Active)
        {
            if (m is not null && m.Kind == k && !m.Done) return m;
        }
        return null;
    }

    // Three missions of distinct known kinds with positive targets; anything else in a loaded record is replaced.
    private bool Usable()
    {
        if (Active is null || Active.Length != SlotCount) return false;
        for (var i = 0; i < SlotCount; i++)
        {
            // Known kinds, none twice and never both coin kinds: what a deal gives.
            if (Active[i] is not { } m || !Enum.IsDefined(m.Kind) || m.Target <= 0 || Has(m.Kind, i) || Clash(m.Kind, i)) return false;
        }
        return true;
    }
}
