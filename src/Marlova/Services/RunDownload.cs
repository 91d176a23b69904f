using Marlova.Core;
using Marlova.Simulation.Replays;

namespace Marlova.Services;

/// <summary>How asking for one of the world's runs ended.</summary>
public enum RunOutcome
{
    /// <summary>The recording is here and this build can replay it.</summary>
    Ready,
    /// <summary>A sound recording made by another build of the game: its run would not replay the same here.</summary>
    OtherBuild,
    /// <summary>The site keeps no run with this id (any more), or the line had none.</summary>
    NotFound,
    /// <summary>No answer from the site (no network, a time-out, the site failing), or the game plays without it.</summary>
    Offline,
    /// <summary>The site's answer is no recording of this game (damaged, too large, not the run asked for).</summary>
    Damaged,
}

/// <summary>
/// The answer to a request for one of the world's runs: the outcome, the recording when there is a sound one, and a
/// message for the player in the game's language.
/// </summary>
public sealed class RunDownload
{
    public long Run;
    public RunOutcome Outcome;
    /// <summary>The recording, for <see cref="RunOutcome.Ready"/> and <see cref="RunOutcome.OtherBuild"/>; null otherwise.</summary>
    public Recording? Recording;
    /// <summary>The recording file's bytes, as <see cref="Recording"/>; empty otherwise.</summary>
    public byte[] Bytes = [];
    /// <summary>Read from the cache, without a request.</summary>
    public bool FromCache;
    /// <summary>What went wrong, in English for the log; empty when Ready.</summary>
    public string Detail = "";

    /// <summary>The recording can be played (watched or raced) by this build.</summary>
    public bool Playable => Outcome == RunOutcome.Ready;

    /// <summary>What the screen tells the player, in that language.</summary>
    public string MessageIn(Texts t) => MessageOf(Outcome, t);

    public static string MessageOf(RunOutcome outcome, Texts t) => outcome switch
    {
        RunOutcome.Ready => t.T("Course prête.", "Run ready."),
        RunOutcome.OtherBuild => t.T("Cette course a été jouée avec une autre version du jeu : elle ne se rejoue pas ici.",
            "This run was recorded by another build of the game: it cannot be replayed here."),
        RunOutcome.NotFound => t.T("Cette course n'est plus gardée par le site.", "The site no longer keeps this run."),
        RunOutcome.Offline => t.T("Hors ligne : la course n'a pas pu être chargée. Réessaie plus tard.",
            "Offline: the run could not be loaded. Try again later."),
        _ => t.T("Cette course est arrivée abîmée : elle ne peut pas être rejouée.", "This run arrived damaged: it cannot be replayed."),
    };
}
