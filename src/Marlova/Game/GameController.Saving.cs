using Engine.Core;
using Engine.Services;
using Marlova.Core;

namespace Marlova.Game;

// Saves that cannot reach the disk (a full disk, a folder the game may not write, a file where its folder should be):
// what the player earned stays in memory, the game tries again every few seconds, and a warning says so on every
// screen until a save goes through again.
public sealed partial class GameController
{
    /// <summary>Seconds between tries while the save cannot be written.</summary>
    public const float SaveRetrySeconds = 5f;

    private double _saveRetryAt;
    private OwnFiles.WriteFault _shownSaveFault, _shownRecordingFault;

    private void WatchSaves()
    {
        _save.Saved += ok =>
        {
            if (ok) KeepPendingRecordings();
        };
        SettleLeftRecordings();
    }

    private void TickSaving()
    {
        if (_save.ReadOnly) return;
        var fault = _save.WriteFault;
        if (fault != OwnFiles.WriteFault.None && Context.Time.SinceStart >= _saveRetryAt)
        {
            _saveRetryAt = Context.Time.SinceStart + SaveRetrySeconds;
            _save.Save();
            fault = _save.WriteFault;
        }
        if (fault == _shownSaveFault && _recordingFailure == _shownRecordingFault) return;
        _shownSaveFault = fault;
        _shownRecordingFault = _recordingFailure;
        _ui.ShowSaveWarning(SaveWarning(fault, _recordingFailure));
    }

    private static string? SaveWarning(OwnFiles.WriteFault save, OwnFiles.WriteFault recording)
    {
        if (save != OwnFiles.WriteFault.None)
            return string.Format(Loc.T("Progression non enregistrée : {0} ({1})", "Progress cannot be saved: {0} ({1})"), Why(save), AppPaths.DataFolder)
                + Loc.T("\nCe que tu gagnes est gardé et sera enregistré dès que possible.", "\nWhat you earn is kept and will be saved as soon as it can be.");
        if (recording != OwnFiles.WriteFault.None)
            return string.Format(Loc.T("Le record ne peut pas être gardé en rediffusion : {0}\n({1})", "The best run's recording cannot be kept: {0}\n({1})"),
                Why(recording), AppPaths.DataFolder);
        return null;
    }

    private static string Why(OwnFiles.WriteFault fault) => fault switch
    {
        OwnFiles.WriteFault.DiskFull => Loc.T("le disque est plein", "the disk is full"),
        OwnFiles.WriteFault.NotAllowed => Loc.T("le jeu n'a pas le droit d'écrire dans son dossier", "the game may not write in its folder"),
        OwnFiles.WriteFault.NoFolder => Loc.T("son dossier manque ou n'est pas un dossier", "its folder is missing or is not a folder"),
        OwnFiles.WriteFault.FolderInTheWay => Loc.T("un dossier occupe la place de son fichier", "a folder stands where its file goes"),
        _ => Loc.T("le fichier ne peut pas être écrit", "its file cannot be written"),
    };
}
