/*
 * Checks that the world's AIRoster follows who and what is present: people, cover points and
 * firearms join when enabled and leave when disabled or destroyed. Each test changes one of these
 * and reads the roster's lists or counters straight away, with a frame run only after a destroy.
 * The noise test also shows that signing in again does not double the listening.
 */
using System.Numerics;
using CityRush.Game.Character;

namespace CityRush.Game.Tests.Character.AI;

public class AIRosterTests
{
    [Fact]
    public void People_cover_points_and_firearms_sign_in_when_enabled_and_out_when_gone()
    {
        var rig = new FootRig();
        var roster = AIRoster.Of(rig.World);
        rig.Frame();
        Assert.Contains(rig.Player, roster.people);
        var boxer = rig.Fighter(new Vector3(0f, 0f, 6f));
        var cover = rig.World.CreateObject("Cover", new Vector3(2f, 0f, 2f)).AddComponent<CoverPoint>();
        // in the lists at once, not at some later look round the world
        Assert.Contains(boxer, roster.people);
        Assert.Contains(cover, roster.covers);
        // Two ways out are covered: switching off the whole object, and disabling just the
        // component on an active one.
        boxer.Object.SetActive(false);
        cover.Enabled = false;
        Assert.DoesNotContain(boxer, roster.people);
        Assert.DoesNotContain(cover, roster.covers);
        boxer.Object.SetActive(true);
        // Single rather than Contains, so a second entry left by signing in twice would fail.
        Assert.Single(roster.people, p => p == boxer);
        rig.World.Destroy(boxer.Object);
        rig.Frame();
        Assert.DoesNotContain(boxer, roster.people);
    }

    [Fact]
    public void A_shot_is_heard_once_and_a_firearm_put_away_is_no_longer_listened_to()
    {
        var rig = new FootRig();
        rig.Inventory.AddItem(ItemCatalog.Pistol, 1, autoEquip: true);
        rig.Run(0.6f);
        var roster = AIRoster.Of(rig.World);
        var shooter = rig.Player.GetComponent<ShooterManager>()!;
        int before = roster.noiseSerial;
        Assert.True(shooter.Shoot().Fired);
        Assert.Equal(before + 1, roster.noiseSerial);
        // The serial is the number the next noise will get, so the value read before the shot is
        // the key of that shot's noise.
        Assert.True(roster.TryGetNoise(before, out var noise));
        Assert.True(noise.isShot);
        Assert.Equal(AIRoster.ShotNoiseRadius, noise.radius);
        int firearms = roster.firearmCount;
        shooter.Enabled = false;
        Assert.Equal(firearms - 1, roster.firearmCount);
        shooter.Enabled = true;
        Assert.Equal(firearms, roster.firearmCount);
        // The pistol needs a pause after the first shot before Shoot can report Fired again.
        rig.Run(0.5f);
        Assert.True(shooter.Shoot().Fired);
        Assert.Equal(before + 2, roster.noiseSerial); // signed in again: one listener, one noise a shot
    }
}
