/*
 * Subscribes once, in the constructor, to the events of a run and answers each with calls to
 * optional callbacks for texts, sounds, particles and shake. Control goes one way: the run raises
 * an event, a private handler picks wording, colour and strength, and the callbacks set by the
 * owner carry it out. The handlers change neither score nor save; they only read the motor, the
 * settings and the run's coin streak at the moment of the event. A callback left null drops its
 * effect and leaves the others of the same event intact.
 */
using Marlova.Controls;
using Engine.Core;
using Engine.Input;
using Marlova.Core;
using Marlova.Rendering;
using Marlova.Simulation.Motor;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Runs;
using Marlova.Simulation.Track;
using Marlova.Sound;
using Marlova.UI;

namespace Marlova.Game;

/// <summary>
/// Turns what a run tells (a floor reached, a pickup taken, a near miss) into what the player sees and hears:
/// the texts and their colours, the sounds, the bursts, the camera's shake.
/// </summary>
public sealed class RunPresenter
{
    private readonly PlayerMotor _motor;
    private readonly Texts _texts;
    private readonly GameSettings _settings;
    private readonly Bindings _bindings;

    /// <summary>The device the player used last, whose controls the hints name; the game's input sets it.</summary>
    public Func<InputDevice> LastDevice = static () => InputDevice.Keyboard;

    // Where the presentation goes; each is optional.
    public Action<Sfx, float, float>? Sound;
    public Action<string, Color, float>? Toast;
    public Action<string, Color>? Pop;
    public Action<string, float>? Hint;
    public Action<Vec3, Color, int>? Burst;
    public Action<float>? Shake;
    /// <summary>A coin caught where it lay, at its place.</summary>
    public Action<Vec3>? CoinSparkle;
    /// <summary>A coin the magnet pulls in: x, y, z and age 0.</summary>
    public Action<Vec4>? CoinPulled;
    /// <summary>A jump's launch: true for a super jump, false for a pad.</summary>
    public Action<bool>? Launched;
    /// <summary>A landing, with the height of the fall.</summary>
    public Action<float>? Landed;
    /// <summary>Dust at the runner's feet, by amount.</summary>
    public Action<float>? LandDust;

    /// <summary>
    /// Subscribing makes the run hold this presenter through its event handlers. Callbacks may be
    /// assigned after construction, because each handler looks them up when its event arrives.
    /// </summary>
    public RunPresenter(Run run, PlayerMotor motor, GameSettings settings, Bindings bindings)
    {
        _motor = motor;
        _settings = settings;
        // Taken once, so the presenter keeps this Texts object, while colours, vision and theme
        // are read from the settings again at each event.
        _texts = settings.Texts;
        _bindings = bindings;
        run.FloorReached += OnFloor;
        run.ScoreRecord += OnScoreRecord;
        // The lambda passes the run along because the coin sound needs its current streak, which
        // the event does not carry.
        run.PickedUp += (kind, at, pulled) => OnPickup(run, kind, at, pulled);
        run.PowerStarted += OnPowerUp;
        run.Moved += OnMotion;
        run.NearMiss += OnNearMiss;
        run.Oncoming += () => Sound?.Invoke(Sfx.Horn, 1f, 1f);
        run.MissionDone += OnMission;
        run.LevelUp += OnLevelUp;
        run.TutorialHint += OnTutorial;
    }

    /// <summary>
    /// Builds the point from the motor's position at the time of the call, so an effect starts
    /// where the runner is when the event is handled.
    /// </summary>
    private Vec3 AboveRunner(float up, float ahead) => new(_motor.X, _motor.Y + up, _motor.Z + ahead);

    private void OnFloor(int floor, bool record)
    {
        if (record) Toast?.Invoke(_texts.T("ÉTAGE RECORD : ", "RECORD FLOOR: ") + floor + _texts.T(" !", "!"), _settings.UiColors.Gold, 1.4f);
        else Toast?.Invoke(_texts.T("ÉTAGE ", "FLOOR ") + floor + _texts.T(" !", "!"), _settings.UiColors.FloorChip(floor), 1.4f);
        // The first number rises by 0.04 a floor and stops at floor 10: floor 3 gives 1.12, floor
        // 10 and higher give 1.4.
        Sound?.Invoke(Sfx.FloorUp, 1f + 0.04f * Math.Min(floor, 10), 1f);
    }

    private void OnScoreRecord()
    {
        Toast?.Invoke(_texts.T("NOUVEAU RECORD !", "NEW RECORD!"), _settings.UiColors.Gold, 1.8f);
        Sound?.Invoke(Sfx.PowerUp, 1.2f, 1f);
        Burst?.Invoke(AboveRunner(1.2f, 1f), _settings.UiColors.Gold, 40);
    }

    /// <summary>
    /// Only a gem has a branch of its own; any other kind reaching this handler is presented as a
    /// coin. The toast and burst of a power-up come from OnPowerUp, through a separate event.
    /// </summary>
    private void OnPickup(Run run, PickupKind kind, Vec3 at, bool pulled)
    {
        if (kind == PickupKind.Gem)
        {
            Sound?.Invoke(Sfx.PowerUp, 1.5f, 1f);
            Burst?.Invoke(at, Palette.PowerUp(PickupKind.Gem, _settings.Vision), 30);
            Pop?.Invoke(_texts.T("GEMME ! +1", "GEM! +1"), Palette.PowerUp(PickupKind.Gem, _settings.Vision));
            return;
        }
        // Coins caught in a streak sound higher step by step: a streak of 5 gives 1.15, and from
        // 12 on it stays at 1.36.
        Sound?.Invoke(Sfx.Coin, 1f + 0.03f * Math.Min(run.CoinStreak, 12), 0.8f);
        if (pulled) CoinPulled?.Invoke(new Vec4(at, 0f));
        else CoinSparkle?.Invoke(at);
    }

    private void OnPowerUp(PickupKind k)
    {
        Toast?.Invoke(GameUI.PowerName(_texts, k).ToUpperInvariant(), Palette.PowerUp(k, _settings.Vision), 1.2f);
        Sound?.Invoke(Sfx.PowerUp, 1f, 1f);
        Burst?.Invoke(AboveRunner(1f, 1f), Palette.PowerUp(k, _settings.Vision), 24);
    }

    private void OnMotion(MotorEvent e)
    {
        switch (e)
        {
            case MotorEvent.Jump:
                Sound?.Invoke(Sfx.Jump, 1f, 1f);
                break;
            case MotorEvent.SuperJump:
                Sound?.Invoke(Sfx.SuperJump, 1f, 1f);
                Launched?.Invoke(true);
                break;
            case MotorEvent.Land:
                Sound?.Invoke(Sfx.Land, 1f, 0.6f);
                Landed?.Invoke(_motor.LastFallHeight);
                // A fall of 1 or less still sounds and reports its height, but raises no dust.
                if (_motor.LastFallHeight > 1f) LandDust?.Invoke(0.3f);
                break;
            case MotorEvent.HardLand:
                Sound?.Invoke(Sfx.Land, 0.8f, 1f);
                LandDust?.Invoke(1f);
                Landed?.Invoke(_motor.LastFallHeight);
                // The shake grows with the fall between two limits: a height of 5 gives 0.3,
                // anything up to 2.5 gives 0.15, and 10 or more gives 0.6.
                Shake?.Invoke(Math.Clamp(0.06f * _motor.LastFallHeight, 0.15f, 0.6f));
                break;
            case MotorEvent.Slide:
                Sound?.Invoke(Sfx.Slide, 1f, 1f);
                break;
            case MotorEvent.LaneChange:
                Sound?.Invoke(Sfx.Lane, 1f, 0.6f);
                break;
            case MotorEvent.Bump:
                Sound?.Invoke(Sfx.Bump, 1f, 1f);
                Shake?.Invoke(0.25f);
                break;
            case MotorEvent.Pad:
                Sound?.Invoke(Sfx.Pad, 1f, 1f);
                Launched?.Invoke(false);
                Burst?.Invoke(AboveRunner(0.3f, 0f), _settings.Riviera ? new Color(1f, 0.65f, 0.2f) : Palette.Pad, 30);
                break;
            case MotorEvent.ShieldBreak:
                Sound?.Invoke(Sfx.ShieldBreak, 1f, 1f);
                Burst?.Invoke(AboveRunner(1f, 0.5f), Palette.PowerUp(PickupKind.Shield, _settings.Vision), 36);
                Shake?.Invoke(0.5f);
                break;
        }
    }

    private void OnNearMiss(bool jump, int bonus)
    {
        Pop?.Invoke((jump ? _texts.T("JUSTE ! +", "CLOSE! +") : _texts.T("FRÔLÉ ! +", "NEAR MISS! +")) + bonus, _settings.UiColors.Gold);
        Sound?.Invoke(Sfx.Whoosh, 1.1f, 1f);
    }

    private void OnMission(Mission done)
    {
        Hint?.Invoke(_texts.T("Mission accomplie !\n", "Mission complete!\n") + done.TextIn(_texts), 2.6f);
        Sound?.Invoke(Sfx.Mission, 1f, 1f);
    }

    /// <summary>
    /// Shows level plus one, so level 4 reads as x5. A reward of zero leaves out the coins and gem
    /// text, yet the toast, sound and burst still play. The gem count in that text is a fixed 1,
    /// not derived from the reward.
    /// </summary>
    private void OnLevelUp(int level, int reward)
    {
        Toast?.Invoke(_texts.T("MULTIPLICATEUR x", "MULTIPLIER x") + (level + 1) + _texts.T(" !", "!"), _settings.UiColors.Gold, 2f);
        Sound?.Invoke(Sfx.LevelUp, 1f, 1f);
        if (reward > 0) Pop?.Invoke("+" + reward + _texts.T(" pièces", " coins") + "  +" + 1 + _texts.T(" gemme", " gem"), _settings.UiColors.Gold);
        Burst?.Invoke(AboveRunner(1.2f, 1f), _settings.UiColors.Gold, 40);
    }

    /// <summary>
    /// Steps other than 1 to 3 show nothing. The device is asked for when the hint appears, so the
    /// wording follows a player who has just switched controls; the trampoline hint is the same for
    /// all devices.
    /// </summary>
    private void OnTutorial(int step)
    {
        switch (step)
        {
            case 1: Hint?.Invoke(ControlHints.JumpOn(_texts, LastDevice(), _bindings), 3.2f); break;
            case 2: Hint?.Invoke(ControlHints.RollOn(_texts, LastDevice(), _bindings), 3.2f); break;
            case 3: Hint?.Invoke(_texts.T("Saute sur les trampolines :\nplus tu montes, plus tu marques !", "Bounce on the trampolines:\nthe higher you go, the more you score!"), 3.2f); break;
        }
    }
}
