/*
 * Tests the showroom camera's orbit, zoom, idle drift, photo layout and preset view with scripted
 * mouse and touch input. The constructor builds a stand, an interface group, a hidden photo object
 * and one view, then runs a frame so each test begins with a started camera. The camera keeps an
 * aimed yaw and pitch that input changes, and an actual yaw and pitch that follow; tests compare
 * the two. Drag leaves the button held, so successive drags form one long hold until Release.
 */
using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Input;
using CityRush.Engine.Interface;
using CityRush.Game.Tests.Core;

namespace CityRush.Game.Tests.Garage;

/// <summary>The showroom camera on its own: a target, three preset views, the interface it fades and
/// the photo layout, driven by a scripted mouse.</summary>
public class GarageCameraTests : GameTestWorld
{
    private readonly ScriptedInput _input;
    private readonly GarageCamera _camera;
    private readonly WidgetGroup _canvas;
    private readonly SceneObject _ui, _photo, _target;

    public GarageCameraTests()
    {
        _input = ScriptedInput.Install(World);
        _target = World.CreateObject("Stand", new Vector3(1f, 0f, 2f));
        // One object carries both the group whose alpha fades and the active flag that is switched
        // off for the photo layout.
        _ui = World.CreateObject("Ui");
        _canvas = _ui.AddComponent<WidgetGroup>();
        _photo = World.CreateObject("Photo");
        _photo.SetActive(false);
        var view = World.CreateObject("View", new Vector3(3f, 1f, 0f));
        view.Transform.LookAt(_target.Transform.Position);
        _camera = World.CreateObject("Cam").AddComponent<GarageCamera>(c =>
        {
            c.target = _target.Transform;
            // With a single preset only index 0 is valid, which is why -1 and 1 both count as
            // outside.
            c.viewPositions = [view.Transform];
            c.canvas = _canvas;
            c.canvasObjects = _ui;
            c.selfieMode = _photo;
        });
        Frame();
    }

    /// <summary>Holds the button and moves the mouse by <paramref name="perFrame"/> pixels each frame.</summary>
    private void Drag(Vector2 perFrame, float seconds)
    {
        _input.PressMouse();
        for (float t = 0f; t < seconds; t += 1f / 60f)
        {
            // Moves from the current position, so the pointer keeps travelling and every frame
            // registers as dragging.
            _input.MoveMouse(_input.MousePosition + perFrame);
            Frame();
        }
    }

    private void Release(float seconds = 0f)
    {
        _input.ReleaseMouse();
        // The camera needs a frame to notice the release, even when no further time is asked for.
        Frame();
        if (seconds > 0f) Run(seconds);
    }

    [Fact]
    public void It_starts_at_yaw_minus_60_and_pitch_5_looking_at_the_stand_from_its_distance()
    {
        Assert.Equal(-60f, _camera.Yaw, 1);
        Assert.Equal(5f, _camera.Pitch, 1);
        Assert.Equal(5f, Vector3.Distance(_camera.Transform.Position, _target.Transform.Position), 2);
    }

    [Fact]
    public void A_drag_turns_the_aim_and_the_camera_follows_it_smoothly()
    {
        Drag(new Vector2(20f, 0f), 0.5f);
        float aimed = _camera.AimedYaw;
        Assert.True(aimed > -60f + 50f, $"aimed yaw {aimed}"); // 30 frames × 2 axis units, a little faster as the drag lasts
        // The camera must trail its aim while the drag lasts; equality here would mean that the
        // smoothing is gone.
        Assert.True(_camera.Yaw < aimed && _camera.Yaw > -60f);
        Release(0.5f);
        // Compared to the whole degree only, since the idle drift can move the aim again after the
        // release.
        Assert.Equal(_camera.AimedYaw, _camera.Yaw, 0);
    }

    [Theory]
    [InlineData(200f)]
    [InlineData(-200f)]
    public void Pitch_stays_between_5_and_60_degrees_whatever_the_drag(float dy)
    {
        // the input never takes it out (the idle drift afterwards may nudge the aim by up to 3 degrees)
        Drag(new Vector2(0f, dy), 1f);
        // Moving by a positive dy lowers the pitch to 5 and a negative one raises it to 60. The
        // aim is held at the limit exactly, while the following pitch gets a small margin.
        Assert.Equal(dy > 0f ? 5f : 60f, _camera.AimedPitch);
        Assert.InRange(_camera.Pitch, 5f - 0.01f, 60f + 0.01f);
    }

    [Theory]
    [InlineData(100f, 2f)]
    [InlineData(-100f, 10f)]
    public void The_wheel_zooms_within_2_and_10(float notches, float limit)
    {
        // Far more notches than the range needs from the starting distance of 5, so the result is
        // the limit itself; positive scrolling moves closer.
        _input.Scroll(notches);
        Frame();
        Assert.Equal(limit, _camera.distance);
    }

    [Fact]
    public void Spreading_two_fingers_brings_the_camera_closer_and_pinching_moves_it_back()
    {
        _input.TouchDown(1, new Vector2(600f, 300f)).TouchDown(2, new Vector2(680f, 300f));
        // Fixes the starting gap of 80 pixels, against which the next move to 100 is measured.
        Frame();
        _input.TouchMove(1, new Vector2(590f, 300f)).TouchMove(2, new Vector2(690f, 300f)); // 20 px wider
        Frame();
        Assert.Equal(5f - 20f * 0.1f, _camera.distance, 3);
        _input.TouchMove(1, new Vector2(630f, 300f)).TouchMove(2, new Vector2(630f, 300f)); // 100 px narrower
        Frame();
        Assert.Equal(10f, _camera.distance, 3); // 3 + 10, held at the far limit
    }

    [Fact]
    public void Left_alone_the_camera_drifts_but_the_aim_never_leaves_3_degrees_of_where_it_is()
    {
        float maxGap = 0f;
        for (int i = 0; i < 600; i++)
        {
            Frame();
            // Takes the larger gap of the two axes on each frame, so a brief excursion anywhere in
            // the 600 frames is caught.
            maxGap = MathF.Max(maxGap, MathF.Max(MathF.Abs(_camera.AimedYaw - _camera.Yaw), MathF.Abs(_camera.AimedPitch - _camera.Pitch)));
        }
        Assert.True(maxGap <= 3f, $"gap {maxGap}");
        // Without this, a camera that never moved would also pass the gap check.
        Assert.NotEqual(-60f, _camera.Yaw); // it did drift
    }

    [Fact]
    public void A_drag_held_3_s_shows_the_photo_layout_and_letting_go_brings_the_interface_back()
    {
        // Ends between the two thresholds: past 2 s, where the fade starts, but before 3 s, where
        // the layout changes.
        Drag(new Vector2(1f, 0f), 2.5f);
        Assert.True(_ui.ActiveSelf);
        Assert.True(_canvas.Alpha < 0.5f, $"alpha {_canvas.Alpha}"); // fading from 2 s on
        // The button was never released, so this continues the same hold to about 3.1 s.
        Drag(new Vector2(1f, 0f), 0.6f);
        Assert.False(_ui.ActiveSelf);
        Assert.True(_photo.ActiveSelf);

        Release(1.5f);
        Assert.True(_ui.ActiveSelf);
        Assert.False(_photo.ActiveSelf);
        Assert.True(_canvas.Alpha > 0.9f);
    }

    [Fact]
    public void A_drag_let_go_before_3_s_only_brings_the_alpha_back()
    {
        // Long enough for the fade to have begun, so the alpha really has something to recover
        // from.
        Drag(new Vector2(1f, 0f), 2.6f);
        Release(2f);
        Assert.True(_ui.ActiveSelf);
        Assert.False(_photo.ActiveSelf);
        Assert.True(_canvas.Alpha > 0.95f);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    public void A_view_index_outside_the_presets_is_logged_and_the_camera_keeps_orbiting(int index)
    {
        _camera.MoveToPresetView(index);
        Frame();
        Assert.True(Log.Contains(GarageCamera.InvalidViewError));
        Assert.False(_camera.MovingToView);
    }

    [Fact]
    public void A_preset_view_is_flown_to_and_GoBack_returns_to_the_orbit_pose()
    {
        var before = _camera.Transform.Position;
        _camera.MoveToPresetView(0);
        Run(3f);
        // The target is the position given to the view in the constructor.
        Assert.True(Vector3.Distance(_camera.Transform.Position, new Vector3(3f, 1f, 0f)) < 0.01f);
        Assert.True(_camera.MovingToView); // it stays there until told to go back

        _camera.GoBack();
        Run(3f);
        // The way back ends by itself on arrival, unlike the preset view, which holds until
        // GoBack.
        Assert.False(_camera.GoingBack);
        Assert.True(Log.Contains(GarageCamera.ReturnedMessage));
        // Looser than the 0.01 at the preset, as the orbit pose drifts when the camera is left
        // alone.
        Assert.True(Vector3.Distance(_camera.Transform.Position, before) < 0.3f);
    }
}
