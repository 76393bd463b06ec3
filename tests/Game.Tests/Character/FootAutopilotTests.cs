/*
 * Plays the GamePlay scene with the foot autopilot switched on, stepping until the pilot reaches
 * its last phase, and then checks the figures in the onFoot section of the run report. Input,
 * autopilot switch and report are put on the world before the scene is loaded, and the report is
 * turned into JSON only once the loop has ended.
 */
using System.Text.Json;
using CityRush.Engine.Input;
using CityRush.Game.Character;
using CityRush.Game.Report;
using CityRush.Game.Scenes;
using CityRush.Game.Scenes.Dev;
using CityRush.Game.Tests.Core;
using com.korvane.games;

namespace CityRush.Game.Tests.Character;

/// <summary>The training yard played by the autopilot in "GamePlay", and what the run report says of it.</summary>
public class FootAutopilotTests : GameTestWorld
{
    [Fact]
    public void The_autopilot_plays_the_whole_yard_within_the_reports_limits()
    {
        ScriptedInput.Install(World);
        World.AddSystem(new AutopilotSwitch(AutopilotSwitch.Foot));
        var report = RunReport.Attach(World, new[] { new OnFootReport() });
        GameScenes.Install(World);
        World.Scenes.Load(SceneFlow.GamePlayBuildIndex);
        FootAutopilot? pilot = null;
        var seen = new HashSet<FootAutopilot.Phase>();
        // At most 5400 steps of 1/60 s, or 90 simulated seconds. While no pilot has been found the
        // comparison with Done holds, so the loop keeps stepping and looking.
        for (int i = 0; i < 60 * 90 && pilot?.CurrentPhase != FootAutopilot.Phase.Done; i++)
        {
            World.Step(1f / 60f);
            pilot ??= World.FindComponent<FootAutopilot>();
            if (pilot != null) seen.Add(pilot.CurrentPhase);
        }
        Assert.NotNull(pilot);
        // Both sides are in value order, so a single skipped phase fails here. Phases are sampled
        // once after each step.
        Assert.Equal(Enum.GetValues<FootAutopilot.Phase>(), seen.OrderBy(p => p));

        using var doc = JsonDocument.Parse(report.ToJson(World));
        var foot = doc.RootElement.GetProperty("sections").GetProperty("onFoot");
        // GetProperty throws on a missing name, so renaming a report field fails the test.
        float F(string name) => (float)foot.GetProperty(name).GetDouble();
        Assert.True(foot.GetProperty("playerFound").GetBoolean());
        Assert.True(F("distanceMetres") > 40f);
        Assert.InRange(F("largestFootSlipWalkCm"), 0f, 3f);
        Assert.InRange(F("largestFootSlipRunCm"), 0f, 6f);
        Assert.InRange(F("largestFootSlipStrafeCm"), 0f, 6f);
        Assert.True(F("aimedFrames") > 100f);
        Assert.True(F("aimedFramesGripWithin2cmShare") >= 0.95f, $"grip within 2 cm in {F("aimedFramesGripWithin2cmShare"):P0} of aimed frames");
        Assert.True(F("shotsFired") >= 10f && F("shotsHit") >= 4f, $"{F("shotsHit")} of {F("shotsFired")} shots hit");
        Assert.Equal(0f, F("cameraFramesInsideWall"));
        Assert.True(F("rewinds") >= 1f);
        Assert.True(F("weaponsEquipped") >= 2f);
        Assert.True(F("laddersClimbed") >= 1f);
        Assert.True(F("meleeHits") >= 1f);
        Assert.Equal(0, World.UnhandledErrorCount);
    }
}
