using Songstrike.Engine;

/// <summary>
/// When a hit happened against its enemy's beat. An enemy stands where the hero will be on its beat, so the hero's
/// distance from that place when the shot left, over the hero's speed, is how early (negative) or late (positive)
/// the shot was, in seconds. It needs no clock: it is read off the same track the hit is judged on.
/// </summary>
public static class HitTiming
{
    /// <summary>The offset of a shot that left from <paramref name="shotFromZ"/> at <paramref name="heroSpeed"/> and hit an enemy standing at <paramref name="enemyZ"/>; NaN when the hero stood still.</summary>
    public static float Offset(float shotFromZ, float heroSpeed, float enemyZ) =>
        heroSpeed > 0f ? (shotFromZ - enemyZ) / heroSpeed : float.NaN;

    /// <summary>How fast the hero runs now, in track units per second: half speed in the boss section, none while it stands.</summary>
    public static float HeroSpeed(GameController game, PlayerController hero) =>
        !hero.isPlay || !hero.isRun ? 0f : hero.check ? game.GameSpeed * 0.5f : game.GameSpeed;
}
