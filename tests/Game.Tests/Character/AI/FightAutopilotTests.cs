using System.Text.Json;
using CityRush.Engine.Input;
using CityRush.Game.Report;
using CityRush.Game.Scenes;
using CityRush.Game.Scenes.Dev;
using CityRush.Game.Tests.Core;

namespace CityRush.Game.Tests.Character.AI;

/// <summary>The training squads fought by the autopilot in "GamePlay", and what the run report's ai section says.</summary>
public class FightAutopilotTests : GameTestWorld
{
    [Fact]
    public void The_autopilot_beats_both_squads_within_the_reports_limits()
    {
        ScriptedInput.Install(World);
        World.AddSystem(new AutopilotSwitch(AutopilotSwitch.Fight));
        var report = RunReport.Attach(World, new[] { new AISection() });
        GameScenes.Install(World);
        World.Scenes.Load(SceneFlow.GamePlayBuildIndex);
        FightAutopilot? pilot = null;
        // the fight's frames are drawn (into nothing), so the markers are checked against the
        // cameras that drew them, as in the window
        var backend = new BlankRenderBackend(1280, 720);
        for (int i = 0; i < 60 * 90 && pilot?.CurrentPhase != FightAutopilot.Phase.Done; i++)
        {
            if (pilot?.CurrentPhase == FightAutopilot.Phase.Fight)
            {
                World.Tick(1f / 60f);
                Engine.Rendering.RenderSystem.Of(World).Render(backend);
                World.EndFrame();
            }
            else World.Step(1f / 60f);
            pilot ??= World.FindComponent<FightAutopilot>();
        }
        Assert.NotNull(pilot);

        using var doc = JsonDocument.Parse(report.ToJson(World));
        var ai = doc.RootElement.GetProperty("sections").GetProperty("ai");
        int I(string name) => ai.GetProperty(name).GetInt32();
        Assert.Equal(8, I("enemiesFound"));
        // contacts can differ from run to run: an enemy that ran off may outlive the window
        Assert.InRange(I("kills"), 6, 8);
        Assert.True(I("shotsFired") > 0);
        Assert.Equal(0, I("shotsWithoutLineOfSight"));
        Assert.Equal(I("hitsTaken") - I("kills"), I("hitReactions"));
        foreach (var e in ai.GetProperty("enemies").EnumerateArray())
            Assert.True(e.GetProperty("statesUsed").GetInt32() >= 5, $"{e.GetProperty("name")} used {e.GetProperty("stateSeconds")}");
        Assert.True(I("lockOnSwitches") >= 1);
        Assert.InRange(ai.GetProperty("largestIndicatorErrorPx").GetDouble(), 0.0, 2.0);
        Assert.True(I("indicatorErrorOrbitSamples") > 0 && I("indicatorErrorStrafeSamples") > 0);
        Assert.InRange(ai.GetProperty("largestIndicatorErrorOrbitPx").GetDouble(), 0.0, 2.0);
        Assert.InRange(ai.GetProperty("largestIndicatorErrorStrafePx").GetDouble(), 0.0, 2.0);
        Assert.True(I("pedestrianFlights") > 0);
        // the companions joined in, under the same rule of sight
        var companions = ai.GetProperty("companions").EnumerateArray().ToList();
        Assert.Equal(2, companions.Count);
        Assert.Contains(companions, c => c.GetProperty("shotsFired").GetInt32() > 0);
        Assert.All(companions, c => Assert.Equal(0, c.GetProperty("shotsWithoutLineOfSight").GetInt32()));
        Assert.All(companions, c => Assert.True(c.GetProperty("stateSeconds").TryGetProperty("Follow", out _)));
        Assert.Equal(0, World.UnhandledErrorCount);
    }
}
