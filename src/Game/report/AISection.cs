/*
 * Builds its part of the report in one go when the run ends. It observes nothing frame by frame:
 * the figures come from counters that the AI components, the lock-on and the indicator check keep
 * themselves. Write searches once for ControlAI components and sorts that one result into enemies,
 * companions and pedestrians. RunReport opens and closes the surrounding JSON object, and an
 * exception thrown here replaces the whole section with an error entry.
 */
using System.Text.Json;
using CityRush.Engine.Core;
using CityRush.Engine.Diagnostics;
using CityRush.Game.Character;
using com.korvane.games;

namespace CityRush.Game.Report;

/// <summary>
/// The computer-driven fighters: per enemy (every fighting AI of the scene) the seconds spent in each state,
/// shots fired with and without line of sight, hits taken and hit reactions; the pedestrians' flights;
/// the player's lock-on switches; and the largest distance between a target's indicator and its
/// projection from the camera that drew the frame.
/// </summary>
public sealed class AISection : IRunReportSection
{
    public string Name => "ai";

    public void Write(Utf8JsonWriter json, World world)
    {
        // Inactive components are included, so a fighter that is hidden when the run ends is still
        // reported.
        var all = world.FindComponents<ControlAI>(includeInactive: true);
        // CompanionAI is ruled out here and gets its own array below, which keeps its shots and
        // hits out of the enemy totals.
        var enemies = all.Where(a => a is CombatAI and not CompanionAI).ToList();
        json.WriteNumber("enemiesFound", enemies.Count);
        json.WriteBoolean("enemiesAwake", enemies.Any(e => e.senseFoes));
        int kills = 0, hits = 0, reactions = 0, shots = 0, blind = 0;
        json.WriteStartArray("enemies");
        foreach (var e in enemies)
            {
                // enemiesFound was counted before this test, so it can be larger than the number
                // of entries in the array.
                if (e == null || e.IsDestroyed) continue;
                json.WriteStartObject();
                json.WriteString("name", e.Object.Name);
                json.WriteString("kind", e is ShooterAI ? "gunman" : "melee");
                json.WriteStartObject("stateSeconds");
                // States with no time are left out. The test uses the unrounded time, so 0.004 s
                // passes it and is written as 0.
                for (int s = 0; s < AIStates.Count; s++)
                    if (e.stateSeconds[s] > 0f) json.WriteNumber(AIStates.Names[s], Math.Round(e.stateSeconds[s], 2));
                json.WriteEndObject();
                json.WriteNumber("statesUsed", e.statesUsed);
                // The subtraction below relies on shotsFired including the shots without sight: 10
                // fired with 3 of them blind gives 7 with line of sight. An enemy that is not a
                // ShooterAI reports 0 for both.
                int fired = (e as ShooterAI)?.shotsFired ?? 0, without = (e as ShooterAI)?.shotsWithoutSight ?? 0;
                json.WriteNumber("shotsWithLineOfSight", fired - without);
                json.WriteNumber("shotsWithoutLineOfSight", without);
                json.WriteNumber("blows", (e as MeleeAI)?.blowsThrown ?? 0);
                json.WriteNumber("hitsTaken", e.hitsTaken);
                json.WriteNumber("hitReactions", e.hitReactionCount);
                json.WriteNumber("pathsPlanned", e.pathsPlanned);
                json.WriteBoolean("dead", e.isDead);
                json.WriteEndObject();
                if (e.isDead) kills++;
                hits += e.hitsTaken; reactions += e.hitReactionCount; shots += fired; blind += without;
            }
        json.WriteEndArray();
        json.WriteNumber("kills", kills);
        json.WriteNumber("hitsTaken", hits);
        json.WriteNumber("hitReactions", reactions);
        json.WriteNumber("shotsFired", shots);
        json.WriteNumber("shotsWithoutLineOfSight", blind);
        json.WriteStartArray("companions");
        foreach (var c in all)
        {
            if (c is not CompanionAI mate || mate.IsDestroyed) continue;
            json.WriteStartObject();
            json.WriteString("name", mate.Object.Name);
            json.WriteStartObject("stateSeconds");
            for (int s = 0; s < AIStates.Count; s++)
                if (mate.stateSeconds[s] > 0f) json.WriteNumber(AIStates.Names[s], Math.Round(mate.stateSeconds[s], 2));
            json.WriteEndObject();
            json.WriteNumber("shotsFired", mate.shotsFired);
            json.WriteNumber("shotsWithoutLineOfSight", mate.shotsWithoutSight);
            json.WriteNumber("hitsTaken", mate.hitsTaken);
            json.WriteBoolean("dead", mate.isDead);
            json.WriteEndObject();
        }
        json.WriteEndArray();
        int fled = 0;
        // Destroyed pedestrians are not skipped here, unlike the fighters above.
        foreach (var a in all) if (a is PedestrianAI p) fled += p.timesFled;
        json.WriteNumber("pedestrianFlights", fled);
        var lockOn = world.FindComponent<kvLockOn>();
        json.WriteNumber("lockOnSwitches", lockOn?.lockSwitches ?? 0);
        // measured against the drawn picture: without a window nothing is drawn and the samples stay 0
        var check = world.GetSystem<IndicatorCheck>();
        // An error of 0 means a perfect match only if its sample count is above 0; with no
        // IndicatorCheck both are 0.
        json.WriteNumber("largestIndicatorErrorPx", Math.Round(check?.largestError ?? 0f, 2));
        json.WriteNumber("indicatorErrorSamples", check?.samples ?? 0);
        json.WriteNumber("largestIndicatorErrorOrbitPx", Math.Round(check?.largestOrbitError ?? 0f, 2));
        json.WriteNumber("indicatorErrorOrbitSamples", check?.orbitSamples ?? 0);
        json.WriteNumber("largestIndicatorErrorStrafePx", Math.Round(check?.largestStrafeError ?? 0f, 2));
        json.WriteNumber("indicatorErrorStrafeSamples", check?.strafeSamples ?? 0);
    }
}
