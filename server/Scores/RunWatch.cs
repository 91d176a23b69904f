using System.Buffers.Binary;
using System.Security.Cryptography;
using Marlova.Simulation.Motor;
using Marlova.Simulation.Replays;

namespace Marlova.Server.Scores;

/// <summary>
/// Listens to a replay while it plays: the score the run had when it first crashed (what a board ranks, since a
/// continue costs nothing anyone could check), and what the runner did up to there, as the run's identity.
/// </summary>
public sealed class RunWatch
{
    /// <summary>
    /// Moves are placed along the track to this many metres: a copy of a run whose swipes come a frame or two
    /// earlier or later is still the same run.
    /// </summary>
    public const float PlaceMetres = 2f;

    private readonly List<(byte Kind, byte Lane, int Place)> _moves = new(256);
    private ReplayPlayer? _player;
    private bool _crashed;
    private int _firstCrashScore;
    private float _firstCrashZ;
    private int _firstCrashFloor;

    public void Attach(ReplayPlayer player)
    {
        _player = player;
        player.Motor.OnEvent += OnMotor;
        player.Run.Crashed += OnCrash;
    }

    /// <summary>The run's score up to its first crash; the whole score of a run that never crashed.</summary>
    public int RankedScore(RunFigures end) => _crashed ? _firstCrashScore : end.Score;

    /// <summary>Metres run up to the first crash (the whole run's when it never crashed): what the board's line shows.</summary>
    public int RankedDistance(RunFigures end) => (int)MathF.Floor(_crashed ? _firstCrashZ : end.Z);

    /// <summary>The highest floor reached up to the first crash.</summary>
    public int RankedFloor(RunFigures end) => _crashed ? _firstCrashFloor : end.MaxFloor;

    /// <summary>Whether the run continued after a crash (its later points do not count on a board).</summary>
    public bool Continued(RunFigures end) => end.Revives > 0;

    private void OnCrash()
    {
        if (_crashed || _player == null) return;
        _crashed = true;
        _firstCrashScore = (int)MathF.Floor(_player.Run.Score);
        _firstCrashZ = _player.Motor.Z;
        _firstCrashFloor = _player.Run.MaxFloorRun;
    }

    // Only what the runner did counts: a swipe the motor refused or a jump asked for in the air that never happened
    // leaves no move, so sprinkling such swipes into a run does not make another run of it.
    private void OnMotor(MotorEvent e)
    {
        if (_crashed || _player == null) return;
        if (e is not (MotorEvent.Jump or MotorEvent.SuperJump or MotorEvent.Slide or MotorEvent.LaneChange)) return;
        var motor = _player.Motor;
        _moves.Add(((byte)e, (byte)motor.TargetLane, (int)MathF.Floor(motor.Z / PlaceMetres)));
    }

    /// <summary>
    /// The run's identity: its track, the moves made up to the first crash and where they were made, and where it
    /// ended (a run cut shorter or played on further is another run).
    /// </summary>
    public string Key(RunStart start, RunFigures end)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> head = stackalloc byte[12];
        BinaryPrimitives.WriteInt32LittleEndian(head, start.Seed);
        BinaryPrimitives.WriteInt32LittleEndian(head[4..], start.Lanes);
        BinaryPrimitives.WriteInt32LittleEndian(head[8..], start.Day);
        sha.AppendData(head);
        Span<byte> move = stackalloc byte[6];
        foreach (var (kind, lane, place) in _moves)
        {
            move[0] = kind;
            move[1] = lane;
            BinaryPrimitives.WriteInt32LittleEndian(move[2..], place);
            sha.AppendData(move);
        }
        BinaryPrimitives.WriteInt32LittleEndian(move, (int)MathF.Floor((_crashed ? _firstCrashZ : end.Z) / PlaceMetres));
        sha.AppendData(move[..4]);
        return Convert.ToHexStringLower(sha.GetHashAndReset());
    }
}
