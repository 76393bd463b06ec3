/*
 * Exercises small riding helpers: stick directions, trigger volumes that carry the player, ignored
 * collisions, billboards, audio players, scroll views, interface setters, parent removal and
 * particle looping. Each component test builds its own World, so no scene state passes between
 * tests. Components that prepare themselves at startup need a world step before their results are
 * read. Trigger and drag events are then sent by calling the handlers directly, which leaves their
 * order in the hands of the test.
 */
using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Audio;
using CityRush.Engine.Core;
using CityRush.Engine.Interface;
using CityRush.Engine.Interface.Events;
using CityRush.Engine.Physics;
using CityRush.Engine.Rendering;
using com.korvane.games;

namespace CityRush.Game.Tests.Riding;

public class UtilityTests
{
    /// <summary>
    /// Each axis is read as centred, pushed or in between. The rows show 0.2 as centred and 0.5 as
    /// pushed, while 0.3 is neither, so (0.6, 0.2) is East but (0.6, 0.3) gives None. An axis in
    /// the gap spoils the whole reading, even when the other one is pushed far.
    /// </summary>
    public static TheoryData<float, float, kv8WayType> Sticks => new()
    {
        { 0.6f, 0.3f, kv8WayType.None },     // between the bands
        { 0.6f, 0.2f, kv8WayType.East },
        { 0f, 0.5f, kv8WayType.North },
        { 0.5f, 0.5f, kv8WayType.NorthEast },
        { 0.7f, -0.5f, kv8WayType.SouthEast },
        { 0.1f, -0.9f, kv8WayType.South },
        { -0.5f, -0.5f, kv8WayType.SouthWest },
        { -1f, 0f, kv8WayType.West },
        { -0.6f, 0.9f, kv8WayType.NorthWest },
        { 0.3f, 0.3f, kv8WayType.None },
    };

    [Theory]
    [MemberData(nameof(Sticks))]
    public void A_stick_reads_as_one_of_eight_ways_with_dead_bands_between(float x, float y, kv8WayType expected) =>
        Assert.Equal(expected, EightWayTypeExtension.Translate8WayType(x, y));

    [Fact]
    public void A_still_stick_has_no_direction_and_inputs_clamp_to_signs()
    {
        // A tiny but nonzero X must still count as a still stick, so the test is against a small
        // tolerance and not against exact zero.
        Assert.Equal(kv8WayType.None, new Vector2(1e-6f, 0f).Get8WayType());
        Assert.Equal(kv8WayType.North, new Vector3(0f, 0.3f, 0.9f).Get8WayType());
        // Each component becomes its sign: 0.2 gives 1 and -3 gives -1. There is no dead zone, as
        // 0.01 also gives 1, and only zero stays zero in the next check.
        Assert.Equal(new Vector2(1f, -1f), new Vector2(0.2f, -3f).ClampInput());
        Assert.Equal(new Vector2(0f, 1f), new Vector2(0f, 0.01f).ClampInput());
    }

    /// <summary>
    /// The player has the right tag and a collider, so the platform's missing collider is the only
    /// reason for refusal. The step lets the component switch itself off; the handler is then
    /// called directly to show that it also does nothing when disabled.
    /// </summary>
    [Fact]
    public void A_parenting_volume_without_a_collider_turns_itself_off_and_parents_nothing()
    {
        var world = new World();
        var platform = world.CreateObject("Platform").AddComponent<kvParentTrigger>();
        var player = world.CreateObject("Player");
        player.Tag = "Player";
        var box = player.AddComponent<BoxCollider>();
        world.Step(1f / 60f);
        Assert.False(platform.Enabled);
        platform.TriggerEntered(box);
        Assert.Null(player.Transform.Parent);
    }

    [Fact]
    public void A_parenting_volume_carries_the_player_and_lets_go_where_it_is()
    {
        var world = new World();
        var platformObject = world.CreateObject("Platform", new Vector3(5f, 0f, 0f));
        platformObject.AddComponent<BoxCollider>();
        var platform = platformObject.AddComponent<kvParentTrigger>();
        var player = world.CreateObject("Player", new Vector3(5f, 1f, 0f));
        player.Tag = "Player";
        var box = player.AddComponent<BoxCollider>();
        // The crate keeps its default tag, and that is what stops the volume from adopting it
        // below.
        var crate = world.CreateObject("Crate").AddComponent<BoxCollider>();
        world.Step(1f / 60f);
        // The collider was added as an ordinary one; the volume itself turns it into a trigger
        // during the first step.
        Assert.True(platformObject.GetComponent<BoxCollider>()!.IsTrigger);
        platform.TriggerEntered(box);
        platform.TriggerEntered(crate);
        Assert.Same(platformObject.Transform, player.Transform.Parent);
        Assert.Null(crate.Transform.Parent);
        // The player is moved only through its parent: from (5, 1, 0) the shift of 1 along X takes
        // it to (6, 1, 0). Letting go must keep that world position and not return to the old one.
        platformObject.Transform.Position += Vector3.UnitX;
        platform.TriggerExited(box);
        Assert.Null(player.Transform.Parent);
        Assert.Equal(new Vector3(6f, 1f, 0f), player.Transform.Position);
    }

    [Fact]
    public void Colliders_are_ignored_from_the_end_of_the_first_frame()
    {
        var world = new World();
        var physics = PhysicsWorld.Of(world);
        var main = world.CreateObject("Weapon").AddComponent<BoxCollider>();
        var body = world.CreateObject("Body").AddComponent<BoxCollider>();
        var hand = world.CreateObject("Hand").AddComponent<BoxCollider>();
        // The null entry stands for an unfilled slot and must be skipped without losing the pairs
        // around it. Parent and child colliders are each paired with the main collider.
        main.Object.AddComponent<kvIgnoreColliders>(k => { k.mainCollider = main; k.parentColliders = new Collider?[] { body, null }; k.childColliders = new Collider?[] { hand }; });
        world.Step(1f / 60f);
        Assert.True(physics.IsIgnoringCollision(main, body));
        Assert.True(physics.IsIgnoringCollision(main, hand));
        // Passing false lifts the ignore again, so the same method serves both directions.
        main.GetComponent<kvIgnoreColliders>()!.IgnoreColliders(main, new Collider?[] { body }, false);
        Assert.False(physics.IsIgnoringCollision(main, body));
    }

    [Fact]
    public void A_billboard_faces_the_way_the_camera_looks()
    {
        var world = new World();
        var cam = world.CreateObject("Cam", new Vector3(0f, 5f, -10f));
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>();
        // The camera is turned 35 degrees sideways, while the line from it to the label is only
        // about 12 degrees off the Z axis (3 across, 14 ahead). A billboard that aimed at the
        // camera's position would therefore fail; it has to copy the camera's orientation.
        cam.Transform.Rotation = MathHelpers.RotationFromEuler(20f, 35f, 0f);
        RenderSystem.Of(world);
        var label = world.CreateObject("Label", new Vector3(3f, 2f, 4f)).AddComponent<kvBillboard>();
        world.Step(1f / 60f);
        world.Step(1f / 60f);
        // Forward alone would leave the roll open, so Up is compared too. The small distance
        // allows for rounding in the rotation.
        Assert.True(Vector3.Distance(cam.Transform.Forward, label.Transform.Forward) < 1e-3f);
        Assert.True(Vector3.Distance(cam.Transform.Up, label.Transform.Up) < 1e-3f);
    }

    [Fact]
    public void Audio_players_set_clip_pitch_loop_and_volume_and_skip_what_is_missing()
    {
        var world = new World();
        var o = world.CreateObject("Speaker");
        var source = o.AddComponent<SoundSource>(s => s.playOnWake = false);
        var clip = new SoundClip("Beep", new float[4410], 44100);
        var player = o.AddComponent<kvAudioClipPlayer>(p => { p.Source = source; p.clip = clip; p.volume = 0.6f; p.pitchRange = 0.1f; p.loop = true; });
        world.Step(1f / 60f);
        player.Play();
        Assert.Same(clip, source.clip);
        // The pitch is drawn at random around 1, so only its range can be checked: 1 - 0.1 to 1 +
        // 0.1.
        Assert.InRange(source.pitch, 0.9f, 1.1f);
        Assert.True(source.loop);
        Assert.Equal(0.6f, source.volume);
        Assert.True(player.IsPlaying);
        // The list player below uses the same source, so it has to be silent first for the checks
        // that nothing plays to mean anything.
        player.StopAudio();
        Assert.False(player.IsPlaying);

        var list = o.AddComponent<kvAudioClipListPlayer>(p => p.Source = source);
        list.Play(); // no list: nothing
        list.audioClipList = new kvAudioClipListSO();
        list.Play(); // empty list: nothing
        Assert.False(source.IsPlaying);
        // A list of one clip leaves nothing to chance in the random choice.
        list.audioClipList.list.Add(clip);
        list.Play();
        Assert.True(source.IsPlaying);
        // The arguments after the clips are loop, pitch range and volume. A range of 0 removes the
        // randomness, so the pitch can be compared with exactly 1.
        list.PlayRandom(new[] { clip }, false, 0f, 0.3f);
        Assert.Equal(1f, source.pitch);
        Assert.Equal(0.3f, source.volume);
        Assert.False(source.loop);
        new kvAudioPlayer().Play(clip, 1f, false, 1f); // no source: nothing, no fault
    }

    /// <summary>
    /// The same event is sent twice and only useDrag differs, so the flag must be read when a drag
    /// begins and can be changed at run time.
    /// </summary>
    [Fact]
    public void A_scroll_view_that_refuses_drags_keeps_its_content_still()
    {
        var world = new World();
        InterfaceSystem.Of(world);
        var canvas = InterfaceBuilder.CreateCanvas(world);
        var viewObject = InterfaceBuilder.AddRect(canvas, "View").Object;
        var view = viewObject.AddComponent<kvScrollRect>(v => v.useDrag = false);
        var content = InterfaceBuilder.AddRect(viewObject, "Content");
        view.content = content;
        world.Step(1f / 60f);
        view.OnBeginDrag(new PointerEvent(0, Vector2.Zero));
        Assert.False(view.IsDragging);
        view.useDrag = true;
        view.OnBeginDrag(new PointerEvent(0, Vector2.Zero));
        Assert.True(view.IsDragging);
    }

    [Fact]
    public void Interface_setters_change_only_what_they_name_and_tolerate_missing_elements()
    {
        var world = new World();
        var canvas = InterfaceBuilder.CreateCanvas(world);
        var image = InterfaceBuilder.AddImage(canvas, "Icon", new Rgba(0.2f, 0.4f, 0.6f, 1f));
        var label = InterfaceBuilder.AddLabel(canvas, "Text", "hi");
        // This overload takes an alpha but no colour, so red, green and blue must survive: only
        // the last component goes from 1 to 0.5.
        QTXUI.SetSprite(image, null, 0.5f);
        Assert.Equal(new Rgba(0.2f, 0.4f, 0.6f, 0.5f), image.color);
        // The separate alpha wins over the one inside the colour, giving 0.25.
        QTXUI.SetSprite(image, null, new Rgba(1f, 0f, 0f), 0.25f);
        Assert.Equal(new Rgba(1f, 0f, 0f, 0.25f), image.color);
        QTXUI.ClearSprite(image);
        Assert.Equal(0f, image.color.A);
        QTXUI.SetAlpha(label, 0.4f);
        Assert.Equal(0.4f, label.color.A);
        QTXUI.SetColor(image, Rgba.White);
        Assert.Equal(Rgba.White, image.color);
        // The casts pick the overload, since a bare null would not say which widget type is meant.
        // These two calls pass simply by not throwing.
        QTXUI.SetSprite((ImageWidget?)null, null);
        QTXUI.SetAlpha((TextLabel?)null, 1f);
    }

    [Fact]
    public void Letting_go_of_the_parent_keeps_the_pose_and_says_so_and_emitters_switch_looping_together()
    {
        var world = new World();
        var parent = world.CreateObject("Car", new Vector3(2f, 0f, 0f));
        // The child's position is relative to the car, so its world position is 2 + 1 = 3 along X,
        // the value that must remain after the parent is gone.
        var child = parent.AddChild("Door", new Vector3(1f, 0f, 0f));
        var remover = child.AddComponent<kvRemoveParent>();
        int told = 0;
        remover.OnRemoved.AddListener(() => told++);
        remover.RemoveParent();
        Assert.Null(child.Transform.Parent);
        Assert.Equal(new Vector3(3f, 0f, 0f), child.Transform.Position);
        Assert.Equal(1, told);

        var fx = world.CreateObject("Fx");
        fx.AddChild("Smoke").AddComponent<ParticleEmitter>();
        fx.AddChild("Sparks").AddComponent<ParticleEmitter>();
        // The emitters sit on children of this object, so the component has to search below
        // itself. It does so by the end of the first step, hence the step before the count is
        // read.
        var loop = fx.AddComponent<kvResetParticleLoop>();
        world.Step(1f / 60f);
        Assert.Equal(2, loop.particleCount);
        loop.ResetParticleLoop(false);
        Assert.All(loop.particleSystems, p => Assert.False(p.looping));
    }
}
