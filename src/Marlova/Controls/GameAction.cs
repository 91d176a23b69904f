namespace Marlova.Controls;

/// <summary>What a key or a gamepad button can be bound to, in the order the controls page lists them.</summary>
public enum GameAction { Left, Right, Jump, Roll, Pause, Back, Confirm }

/// <summary>What became of a rebinding: bound, or refused and why.</summary>
public enum RebindOutcome
{
    Bound,
    /// <summary>Another action that may not share it already has that key.</summary>
    Taken,
    /// <summary>The key moves the focus through the menus, so pause, back and confirm may not have it.</summary>
    MenuKey,
    /// <summary>The game keeps that key for itself (full screen, screenshot, statistics).</summary>
    Reserved,
}
