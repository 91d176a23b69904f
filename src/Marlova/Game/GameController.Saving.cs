namespace Marlova;

// Saves that cannot reach the disk (a full disk, a folder the game may not write, a file where its folder should be):
// what the player earned stays in memory, the game tries again every few seconds, and a warning says so on every
// screen until a save goes through again.
public sealed partial class GameController
{
    /// <summary>Seconds between tries while the save cannot be written.</summary>
    public const float SaveRetrySeconds = 5f;

    private double _saveRetryAt;
    private string? _shownSaveFailure, _shownRecordingFailure;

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
        var failure = _save.WriteFailure;
        if (failure != null && Context.Time.SinceStart >= _saveRetryAt)
        {
            _saveRetryAt = Context.Time.SinceStart + SaveRetrySeconds;
            _save.Save();
            failure = _save.WriteFailure;
        }
        if (ReferenceEquals(failure, _shownSaveFailure) && ReferenceEquals(_recordingFailure, _shownRecordingFailure)) return;
        _shownSaveFailure = failure;
        _shownRecordingFailure = _recordingFailure;
        _ui.ShowSaveWarning(SaveWarning(failure, _recordingFailure));
    }

    private static string? SaveWarning(string? save, string? recording)
    {
        if (save != null)
            return Loc.T("Progression non enregistrée : ", "Progress cannot be saved: ") + save
                + Loc.T("\nCe que tu gagnes est gardé et sera enregistré dès que possible.", "\nWhat you earn is kept and will be saved as soon as it can be.");
        if (recording != null) return Loc.T("Le record ne peut pas être gardé en rediffusion : ", "The best run's recording cannot be kept: ") + recording;
        return null;
    }
}
