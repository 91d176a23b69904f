namespace Marlova.Rendering;

/// <summary>The faces of a box: top and bottom, front (towards −z, the oncoming runner) and back, left (−x) and right.</summary>
[Flags]
public enum BoxFaces
{
    None = 0,
    Top = 1,
    Bottom = 2,
    Front = 4,
    Back = 8,
    Left = 16,
    Right = 32,
    All = Top | Bottom | Front | Back | Left | Right,
    /// <summary>Everything but the face it stands on.</summary>
    Standing = All & ~Bottom,
}
