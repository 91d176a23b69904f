using Engine.Core;
using Marlova.Core;

namespace Marlova.Game;

// A screen's handler that threw may have left its work half done: the game goes back to its menu, with the player's
// run banked, rather than going on from a state nobody planned.
public sealed partial class GameController
{
    private void RecoverFromFault()
    {
        try
        {
            AbandonReplay();
            ResetRun(true);
            EnterMenu();
            _ui.Notice(Loc.T("Un problème est survenu : retour au menu.", "Something went wrong: back to the menu."), 4f);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
