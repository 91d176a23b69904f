using Marlova.Simulation.Motor;

namespace Marlova.Tests.Player;

// The game's world type, not a test namespace of the same name.
using World = Marlova.Simulation.Track.World;

/// <summary>A motor on a track, with every event it reports and the sub-step in which it came.</summary>
sealed class MotorRig
{
    public readonly World World;
    public readonly PlayerMotor Motor = new();
    public readonly List<MotorEvent> Events = new(256);
    public readonly List<int> EventSteps = new(256);
    public int Steps;

    public MotorRig(Track track, float z = 0f)
    {
        World = track.Build();
        Motor.Reset(World, z);
        Motor.OnEvent += e =>
        {
            Events.Add(e);
            EventSteps.Add(Steps);
        };
    }

    /// <summary>One 1/120 s sub-step.</summary>
    public void Tick()
    {
        Steps++;
        Motor.Step(PlayerMotor.SubStep);
    }

    public void Run(float seconds)
    {
        int n = (int)MathF.Round(seconds / PlayerMotor.SubStep);
        for (int i = 0; i < n; i++)
            Tick();
    }

    /// <summary>Ticks until the condition holds; false when it did not within the time.</summary>
    public bool RunUntil(Func<PlayerMotor, bool> done, float maxSeconds = 5f)
    {
        int n = (int)MathF.Round(maxSeconds / PlayerMotor.SubStep);
        for (int i = 0; i < n; i++)
        {
            if (done(Motor))
                return true;
            Tick();
        }
        return done(Motor);
    }

    /// <summary>The events reported during one sub-step.</summary>
    public List<MotorEvent> EventsAt(int step)
    {
        var list = new List<MotorEvent>();
        for (int i = 0; i < Events.Count; i++)
            if (EventSteps[i] == step)
                list.Add(Events[i]);
        return list;
    }

    public void ClearEvents()
    {
        Events.Clear();
        EventSteps.Clear();
    }
}
