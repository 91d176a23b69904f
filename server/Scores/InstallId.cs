namespace Marlova.Server.Scores;

/// <summary>An installation's id as the game makes it: 12 lower-case hexadecimal digits, nothing else.</summary>
public static class InstallId
{
    public const int Length = 12;

    public static bool IsValid([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] string? id)
    {
        if (id is not { Length: Length }) return false;
        foreach (var c in id)
            if (c is not (>= '0' and <= '9' or >= 'a' and <= 'f')) return false;
        return true;
    }
}
