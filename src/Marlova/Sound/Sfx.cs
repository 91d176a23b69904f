namespace Marlova.Sound;

/// <summary>Every sound effect of the game; the values index <see cref="AudioKit"/>'s clips.</summary>
public enum Sfx
{
    Coin = 0,
    Jump = 1,
    SuperJump = 2,
    Land = 3,
    Slide = 4,
    Lane = 5,
    Bump = 6,
    Crash = 7,
    PowerUp = 8,
    Pad = 9,
    ShieldBreak = 10,
    Click = 11,
    FloorUp = 12,
    Buy = 13,
    Horn = 14,
    Whoosh = 15,
    Mission = 16,
    LevelUp = 17,
}
