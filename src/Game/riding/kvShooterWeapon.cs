/*
 * Lets a firearm decide separately for six crawling and flying movement modes whether support hand
 * IK applies, and leaves every other mode to the base weapon.
 */
using CityRush.Game.Character;

namespace com.korvane.games;

/// <summary>A firearm that also knows whether the support hand holds it while crawling or flying.</summary>
public class kvShooterWeapon : ShooterWeapon
{
    public bool useIkOnCrawlingIdle = true, useIkOnCrawlingFree = true, useIkOnCrawlingStrafe = true;
    public bool useIkOnFlyingIdle = true, useIkOnFlyingFree = true, useIkOnFlyingStrafe = true;

    /// <summary>
    /// With useIkOnFlyingFree off, FlyingFree gives false whatever the base weapon would answer.
    /// </summary>
    public override bool UseSupportHandIK(IKMovementMode mode) => mode switch
    {
        IKMovementMode.CrawlingIdle => useIkOnCrawlingIdle,
        IKMovementMode.CrawlingFree => useIkOnCrawlingFree,
        IKMovementMode.CrawlingStrafe => useIkOnCrawlingStrafe,
        IKMovementMode.FlyingIdle => useIkOnFlyingIdle,
        IKMovementMode.FlyingFree => useIkOnFlyingFree,
        IKMovementMode.FlyingStrafe => useIkOnFlyingStrafe,
        _ => base.UseSupportHandIK(mode),
    };
}
