using Marlova.Simulation.Motor;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Runs;
using Marlova.Simulation.Saves;
using Marlova.Simulation.Track;

namespace Marlova.Simulation.Replays;

/// <summary>
/// What a run starts from besides its input: the track (seed, lanes, look, start), the build that played it, and
/// the parts of the save that steer the run's rules (mission set and progress, upgrade levels).
/// </summary>
public sealed record RunStart
{
    /// <summary>The farthest a run may start into its track.</summary>
    public const float MaxStartZ = 100_000f;

    public int Build;
    public int Seed;
    public int Lanes = 3;
    public bool Classic;
    public float StartZ;
    /// <summary>The UTC day of a daily run as yyyymmdd, 0 for a free run.</summary>
    public int Day;
    public int MissionLevel;
    public MissionKind[] MissionKinds = [];
    public int[] MissionTargets = [];
    public int[] MissionProgress = [];
    public int[] Upgrades = new int[SaveData.UpgradeCount];
    /// <summary>
    /// Each frame of the input is one fixed step of the run (<see cref="StepClock.Step"/>); false in recordings of
    /// older builds, whose frames are the display's, each simulated with its own time.
    /// </summary>
    public bool FixedStep = true;
    /// <summary>
    /// How fast the run played, in percent of real time (one of <see cref="SaveData.GameSpeeds"/>). A slowed run's
    /// steps are the same fixed steps, so it replays to the same end at any speed; it only plays back as slowly as it
    /// was played, and it never counts on the world boards.
    /// </summary>
    public int SpeedPercent = 100;

    /// <summary>The run played slower than real time.</summary>
    public bool Slowed => SpeedPercent != 100;

    /// <summary>The simulated seconds the run plays for one recorded frame of this many ticks.</summary>
    public float FrameSeconds(int ticks) => FixedStep ? StepClock.Step : FrameTicks.ToSeconds(ticks);

    /// <summary>The start of a run about to be played from this save on this track.</summary>
    public static RunStart Capture(int build, int seed, int lanes, bool classic, float startZ, int day, SaveData save)
    {
        var active = save.Missions.Active ?? [];
        var start = new RunStart
        {
            Build = build,
            Seed = seed,
            Lanes = lanes,
            Classic = classic,
            StartZ = startZ,
            Day = day,
            MissionLevel = save.Missions.Level,
            MissionKinds = new MissionKind[active.Length],
            MissionTargets = new int[active.Length],
            MissionProgress = new int[active.Length],
            Upgrades = (int[])save.Upgrades.Clone(),
        };
        for (var i = 0; i < active.Length; i++)
        {
            start.MissionKinds[i] = active[i].Kind;
            start.MissionTargets[i] = active[i].Target;
            start.MissionProgress[i] = active[i].Progress;
        }
        return start;
    }

    /// <summary>
    /// The rules a daily run is played by, whoever plays it: mission level 0 with its three missions untouched and no
    /// upgrade, so that the day's board compares runs, not saves.
    /// </summary>
    public static SaveData DailyRules()
    {
        var rules = new SaveData { TutorialDone = true };
        rules.Missions.Deal();
        return rules;
    }

    /// <summary>Whether a start is the one <see cref="DailyRules"/> gives.</summary>
    public bool StartsFromDailyRules()
    {
        if (MissionLevel != 0 || Array.Exists(Upgrades, u => u != 0) || Array.Exists(MissionProgress, p => p != 0)) return false;
        var dealt = DailyRules().Missions.Active;
        if (MissionKinds.Length != dealt.Length) return false;
        for (var i = 0; i < dealt.Length; i++)
            if (MissionKinds[i] != dealt[i].Kind || MissionTargets[i] != dealt[i].Target) return false;
        return true;
    }

    /// <summary>A save of its own for a replay: the missions and upgrades the run had; nothing of it is ever stored.</summary>
    public SaveData ScratchSave()
    {
        var save = new SaveData { Upgrades = (int[])Upgrades.Clone(), TutorialDone = true };
        save.Missions.Level = MissionLevel;
        save.Missions.Active = new Mission[MissionKinds.Length];
        for (var i = 0; i < MissionKinds.Length; i++)
            save.Missions.Active[i] = new Mission { Kind = MissionKinds[i], Target = MissionTargets[i], Progress = MissionProgress[i] };
        return save;
    }
}

/// <summary>
/// Where a run stands: what a replay must reproduce exactly. Floats are compared bit for bit: a replay that is
/// off by one sub-step shows here.
/// </summary>
public sealed record RunFigures
{
    public float Z;
    public float X;
    public float Y;
    public int Score;
    public int Coins;
    public int MaxFloor;
    public int Floor;
    public int Revives;
    public bool Crashed;
    public int CrashLane = -1;
    public float CrashZ;
    public int CrashKind = -1;
    public float Magnet, Shield, SuperJump, Multiplier;
    public int MissionLevel;

    public static RunFigures Of(Run run, PlayerMotor motor, int revives, int missionLevel) => new()
    {
        Z = motor.Z,
        X = motor.X,
        Y = motor.Y,
        Score = (int)MathF.Floor(run.Score),
        Coins = run.CoinsPicked,
        MaxFloor = run.MaxFloorRun,
        Floor = motor.Floor,
        Revives = revives,
        Crashed = motor.Crashed,
        CrashLane = motor.CrashObstacle?.Lane ?? -1,
        CrashZ = motor.CrashObstacle?.Z0 ?? 0f,
        CrashKind = motor.CrashObstacle is { } o ? (int)o.Kind : -1,
        Magnet = run.PowerLeft(PickupKind.Magnet),
        Shield = run.PowerLeft(PickupKind.Shield),
        SuperJump = run.PowerLeft(PickupKind.SuperJump),
        Multiplier = run.PowerLeft(PickupKind.Multiplier),
        MissionLevel = missionLevel,
    };
}

/// <summary>
/// One run told again: how it started, the input the simulation consumed frame by frame (the frame time in
/// ticks of <see cref="FrameTicks.Seconds"/> and the swipe; a continue between frames), and where it ended.
/// </summary>
public sealed class Recording
{
    public RunStart Start = new();
    public RunFigures End = new();
    /// <summary>The frame stream as <see cref="FrameStream"/> writes it.</summary>
    public byte[] Frames = [];
    public int FrameCount;
    /// <summary>Simulated time of the whole run in ticks.</summary>
    public long Ticks;
    /// <summary>Cut short to fit a size cap (an error report): its end figures are those of the whole run, not of the cut.</summary>
    public bool Trimmed;
}
