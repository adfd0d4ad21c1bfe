using Zarnfall.Play;

namespace Zarnfall.Content;

/// <summary>What each booster is called and what it does, in the player's words (the HUD and the shop show them).</summary>
public static class BoosterInfo
{
    public static string Title(BoosterType type) => type switch
    {
        BoosterType.SuperBall => "Super ball",
        BoosterType.FireBall => "Fire ball",
        BoosterType.Lazer => "Triple laser",
        BoosterType.Tesla => "Tesla coil",
        _ => "",
    };

    public static string Description(BoosterType type) => type switch
    {
        BoosterType.SuperBall => "Three heavy balls fly through tiles for 8 s, hitting each tile they pass eight times as hard as a ball.",
        BoosterType.FireBall => "Six fire balls for 8 s hit three times as hard; round tiles catch fire and burn (square tiles do not burn).",
        BoosterType.Lazer => "For 6 s a beam follows your aim and strikes the first tile five times a second for half its starting number.",
        BoosterType.Tesla => "For 8 s a coil in the field zaps every tile in its circle once a second for a third of its starting number.",
        _ => "",
    };

    /// <summary>The short line shown in play when the booster starts.</summary>
    public static string Caption(BoosterType type) => type switch
    {
        BoosterType.SuperBall => "SUPER BALL: through every tile",
        BoosterType.FireBall => "FIRE BALL: round tiles burn",
        BoosterType.Lazer => "TRIPLE LASER: aim the beam",
        BoosterType.Tesla => "TESLA COIL: zaps the lower field",
        _ => "",
    };
}
