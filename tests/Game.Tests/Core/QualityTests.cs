/*
 * Covers how device memory and the player's choices set graphics quality and control style.
 * AutoQualityManager picks level and frame rate from memory at start; Quality thins out the
 * gameplay scene, handles the quality and control buttons and keeps their marks in step with the
 * preferences. GameplayPanel and QualityRows build a Quality with the fields a group of tests
 * needs and run one frame so that it starts. Memory and stored choices must therefore be set
 * before the component is created.
 */
using CityRush.Engine.Core;
using CityRush.Engine.Rendering;
using CityRush.Platform.Vehicles;

namespace CityRush.Game.Tests.Core;

public sealed class QualityTests : GameTestWorld
{
    /// <summary>
    /// The limits 2000, 3000 and 4000 belong to the tier below them, so each is tested with its
    /// neighbour. The three lower tiers share level 0 and differ in label or frame rate. A reported
    /// memory of 0 falls into the lowest tier.
    /// </summary>
    [Theory]
    [InlineData(1024, 0, 30, "Low")]
    [InlineData(2000, 0, 30, "Low")]
    [InlineData(2001, 0, 30, "Medium-Low")]
    [InlineData(3000, 0, 30, "Medium-Low")]
    [InlineData(3001, 0, 45, "Medium")]
    [InlineData(4000, 0, 45, "Medium")]
    [InlineData(4001, 2, 60, "High")]
    [InlineData(0, 0, 30, "Low")]
    public void Automatic_quality_follows_the_memory_tiers(int memory, int level, int fps, string label)
    {
        Device.SystemMemoryMB = memory;
        World.CreateObject<AutoQualityManager>("Bootstrap");
        Frame();
        // The headless display starts at level 3, which no tier uses, so the value found was set
        // by the manager.
        Assert.Equal(level, Display.QualityLevel);
        Assert.Equal(fps, Display.TargetFrameRate);
        Assert.True(Log.Contains($"Device RAM: {memory}MB"));
        Assert.True(Log.Contains($"Quality Set: {label} | FPS: {fps} | Quality Level Index: {level}"));
    }

    private (Quality quality, SceneObject[] population, SceneObject aiPop, Camera car, Camera tps) GameplayPanel()
    {
        var population = new[] { World.CreateObject("Pop0"), World.CreateObject("Pop1") };
        var aiPop = World.CreateObject("AiPop");
        // Starts hidden, so it is active later only if Quality switched it on.
        aiPop.SetActive(false);
        var car = World.CreateObject<Camera>("CarCam");
        var tps = World.CreateObject<Camera>("TpsCam");
        var quality = World.CreateObject<Quality>("Quality", q =>
        {
            // The gap in the middle checks that an empty slot is skipped and the object after it
            // is still handled.
            q.populationObjects = [population[0], null, population[1]];
            q.aiPop = aiPop;
            q.carCamera = car;
            q.tpsCamera = tps;
        });
        Frame();
        return (quality, population, aiPop, car, tps);
    }

    /// <summary>
    /// There are two separate limits. Up to 3072 MB the population is switched off and the cameras
    /// see less far; the aiPop object appears from 4096 MB. Between them the population stays but
    /// aiPop remains hidden.
    /// </summary>
    [Theory]
    [InlineData(3072, false, false, 150f, 130f)]
    [InlineData(3073, true, false, 1000f, 1000f)]
    [InlineData(4095, true, false, 1000f, 1000f)]
    [InlineData(4096, true, true, 1000f, 1000f)]
    public void The_gameplay_scene_is_thinned_on_small_memory(int memory, bool populationKept, bool aiShown, float carFar, float tpsFar)
    {
        Device.SystemMemoryMB = memory;
        var (_, population, aiPop, car, tps) = GameplayPanel();
        Assert.All(population, p => Assert.Equal(populationKept, p.ActiveSelf));
        Assert.Equal(aiShown, aiPop.ActiveSelf);
        Assert.Equal(carFar, car.farClip);
        Assert.Equal(tpsFar, tps.farClip);
    }

    private (Quality quality, SceneObject[] row1, SceneObject[] row2, SceneObject small) QualityRows()
    {
        var row1 = Enumerable.Range(0, 4).Select(i => MarkedButton(World, $"A{i}")).ToArray();
        var row2 = Enumerable.Range(0, 4).Select(i => MarkedButton(World, $"B{i}")).ToArray();
        var small = World.CreateObject("SmallLoad");
        small.SetActive(false);
        var quality = World.CreateObject<Quality>("Quality", q =>
        {
            q.qualityButtonsPanel1 = row1;
            // A null entry and a button without a child follow the four real ones; marking the row
            // must pass over both without throwing.
            q.qualityButtonsPanel2 = [.. row2, null, World.CreateObject("NoChild")];
            q.smallLoadPanel = small;
        });
        Frame();
        return (quality, row1, row2, small);
    }

    /// <summary>
    /// Five levels share four buttons: level 0 marks button 0, levels 1 and 2 mark button 1, and
    /// from there the button is the level minus one.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 1)] // levels 1 and 2 mark the same button
    [InlineData(3, 2)]
    [InlineData(4, 3)]
    public void A_quality_button_sets_the_level_stores_it_and_marks_both_rows(int level, int marked)
    {
        var (quality, row1, row2, _) = QualityRows();
        quality.SetQuality(level);
        Assert.Equal(level, Display.QualityLevel);
        Assert.Equal(level, Prefs.GetInt(ProgressKeys.QualityLevel));
        Assert.Equal(level, quality.CurrentQualityLevel);
        // Checks the unmarked buttons too, so a mark left on the earlier choice would fail.
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(i == marked, ChildShown(row1[i], 0));
            Assert.Equal(i == marked, ChildShown(row2[i], 0));
        }
    }

    [Fact]
    public void The_small_load_panel_shows_for_one_second_of_game_time()
    {
        var (quality, _, _, small) = QualityRows();
        quality.SetQuality(2);
        Assert.True(small.ActiveSelf);
        // 0.9 s and then 1.1 s enclose the one second.
        Run(0.9f);
        Assert.True(small.ActiveSelf);
        Run(0.2f);
        Assert.False(small.ActiveSelf);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(6)]
    [InlineData(int.MaxValue)]
    public void A_quality_level_outside_the_list_changes_nothing(int level)
    {
        var (quality, row1, _, small) = QualityRows();
        quality.SetQuality(2);
        // Lets the panel opened by level 2 close again, so that finding it hidden at the end shows
        // that the rejected call did not open it.
        Run(2f);
        quality.SetQuality(level);
        Assert.Equal(2, Display.QualityLevel);
        Assert.Equal(2, Prefs.GetInt(ProgressKeys.QualityLevel));
        // Button 1 is the mark of level 2, so the marks stayed as they were too.
        Assert.True(ChildShown(row1[1], 0));
        Assert.False(small.ActiveSelf);
        Assert.Contains(Log.Recent(), e => e.Message.Contains("not in the list"));
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)] // anything but 1 marks the arrows
    public void The_control_style_marks_follow_the_stored_choice(int? stored, bool steering)
    {
        // A null case leaves the key unset, which must look the same as a stored 0.
        if (stored is int s) Prefs.SetInt(ProgressKeys.Controls, s);
        var steer = new[] { MarkedButton(World, "S0"), MarkedButton(World, "S1") };
        var arrows = new[] { MarkedButton(World, "A0") };
        World.CreateObject<Quality>("Quality", q => { q.steeringButtons = steer; q.arrowsButtons = arrows; });
        Frame();
        // A style can have several buttons, and their marks must change together.
        Assert.All(steer, b => Assert.Equal(steering, ChildShown(b, 0)));
        Assert.Equal(!steering, ChildShown(arrows[0], 0));
    }

    [Fact]
    public void Choosing_a_control_style_stores_it_and_sets_the_car_controls()
    {
        var steer = new[] { MarkedButton(World, "S0") };
        var arrows = new[] { MarkedButton(World, "A0") };
        var quality = World.CreateObject<Quality>("Quality", q => { q.steeringButtons = steer; q.arrowsButtons = arrows; });
        Frame();
        quality.SterringControlButton();
        Assert.Equal(1, Prefs.GetInt(ProgressKeys.Controls));
        // The button has to change the static setting at once as well as the stored value;
        // otherwise the new style would wait for a later load.
        Assert.Equal(MobileControlMode.SteeringWheel, MobileControlSetting.mode);
        Assert.True(ChildShown(steer[0], 0));
        quality.ArrowsControlButton();
        Assert.Equal(0, Prefs.GetInt(ProgressKeys.Controls));
        Assert.Equal(MobileControlMode.TouchScreen, MobileControlSetting.mode);
        Assert.True(ChildShown(arrows[0], 0));
        // Choosing one style must also clear the mark of the other.
        Assert.False(ChildShown(steer[0], 0));
    }

    /// <summary>
    /// A missing key acts like 0, and values other than 0 and 1 select nothing. This key is not the
    /// one the style buttons write.
    /// </summary>
    [Theory]
    [InlineData(null, DrivingControlToggle.Outcome.SelectTouchButtons)]
    [InlineData(0, DrivingControlToggle.Outcome.SelectTouchButtons)]
    [InlineData(1, DrivingControlToggle.Outcome.SelectSteeringWheel)]
    [InlineData(2, DrivingControlToggle.Outcome.Nothing)]
    [InlineData(-1, DrivingControlToggle.Outcome.Nothing)]
    public void The_driving_toggle_reads_control(int? stored, DrivingControlToggle.Outcome expected)
    {
        if (stored is int s) Prefs.SetInt(ProgressKeys.Control, s);
        Assert.Equal(expected, DrivingControlToggle.Next(Prefs));
        // With nothing stored the expected value is null, so this fails if reading the toggle
        // created the key.
        Assert.Equal(stored, Prefs.HasKey(ProgressKeys.Control) ? Prefs.GetInt(ProgressKeys.Control) : (int?)null); // reading changes nothing
    }
}
