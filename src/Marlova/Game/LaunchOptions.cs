namespace Marlova.Game;

/// <summary>
/// The command line, checked once at start-up: every value here is in its switch's range, a default otherwise.
/// </summary>
public sealed record LaunchOptions
{
    /// <summary>3 or 5.</summary>
    public int Lanes = 3;
    /// <summary>"fr" or "en"; null leaves the choice to the system's language.</summary>
    public string? Lang;
    /// <summary>Null gives every new world a fresh seed.</summary>
    public int? Seed;
    public float StartZ;
    /// <summary>Start of the day cycle as a fraction of the day.</summary>
    public float DayTime = 0.02f;
    public float DaySpeed = 1f;
    public bool LowGfx, HighGfx, Invite, Classic, Showroom, AnimLab, AutoPlay, Tour, NoClimb, Headless, Reports, ReportTest, UpdateCheck, Stats;
    public string? Shots;
    public float ShotEvery = 3f;
    public int ShotScale = 1;
    /// <summary>Seconds of autoplay before quitting; 0 never quits.</summary>
    public float QuitAfter;
    /// <summary>The frame times of a headless game ("-fps", a name <see cref="FramePattern"/> reads); 60 steady frames a second by default.</summary>
    public string Fps = FramePattern.DefaultName;
    public string? DumpAudio;
    /// <summary>A PNG file to paint the game's icon into, for the downloadable archives; the game then exits.</summary>
    public string? WriteIcon;
    /// <summary>The window's size in pixels; null fits a portrait window to the display.</summary>
    public (int Width, int Height)? Window;
    public bool FullScreen;
    /// <summary>A recording to play back instead of a run.</summary>
    public string? Replay;
    /// <summary>A folder that receives the recording of every run.</summary>
    public string? RecordTo;
}
