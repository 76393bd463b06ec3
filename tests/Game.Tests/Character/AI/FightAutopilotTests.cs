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
        for (int i = 0; i < 60 * 90 && pilot?.CurrentPhase != FightAutopilot.Phase.Done; i++)
        {
            World.Step(1f / 60f);
            pilot ??= World.FindComponent<FightAutopilot>();
        }
        Assert.Equal(FightAutopilot.Phase.Done, pilot?.CurrentPhase);

        using var doc = JsonDocument.Parse(report.ToJson(World));
        var ai = doc.RootElement.GetProperty("sections").GetProperty("ai");
        int I(string name) => ai.GetProperty(name).GetInt32();
        Assert.Equal(8, I("enemiesFound"));
        Assert.Equal(8, I("kills"));
        Assert.True(I("shotsFired") > 0);
        Assert.Equal(0, I("shotsWithoutLineOfSight"));
        Assert.Equal(I("hitsTaken") - I("kills"), I("hitReactions"));
        foreach (var e in ai.GetProperty("enemies").EnumerateArray())
            Assert.True(e.GetProperty("statesUsed").GetInt32() >= 5, $"{e.GetProperty("name")} used {e.GetProperty("stateSeconds")}");
        Assert.True(I("lockOnSwitches") >= 1);
        Assert.InRange(ai.GetProperty("largestIndicatorErrorPx").GetDouble(), 0.0, 2.0);
        Assert.True(I("pedestrianFlights") > 0);
        Assert.Equal(0, World.UnhandledErrorCount);
    }
}
