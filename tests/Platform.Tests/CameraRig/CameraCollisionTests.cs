using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;
using CityRush.Engine.Rendering;
using CityRush.Platform.CameraRig;

namespace CityRush.Platform.Tests.CameraRig;

/// <summary>A chase camera 4 m behind a target at the origin facing +Z, with its collision step.</summary>
public class CameraCollisionTests
{
    private const float Dt = 1f / 60f;
    private readonly World _world = new();
    private readonly Transform _target;
    private readonly VirtualCamera _camera;
    private readonly CameraRigDriver _driver;

    public CameraCollisionTests()
    {
        PhysicsWorld.Of(_world);
        var view = _world.CreateObject("Main Camera");
        view.AddComponent<Camera>();
        _driver = view.AddComponent<CameraRigDriver>();
        var bike = _world.CreateObject("Bike", Vector3.Zero);
        bike.Layer = PhysicsLayers.IgnoreRayCast;
        bike.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.6f, 1.2f, 2f));
        _target = bike.AddChild("Seat", new Vector3(0f, 1f, 0f)).Transform;
        var o = _world.CreateObject("Chase");
        o.AddComponent<FollowOffsetBody>(b => { b.followOffset = new Vector3(0f, 0f, -4f); b.damping = new Vector3(0.3f); });
        o.AddComponent<CameraCollision>();
        _camera = o.AddComponent<VirtualCamera>(v => { v.follow = _target; v.lookAt = _target; v.aimDamping = 0f; });
    }

    private BoxCollider Wall(float z, bool trigger = false, int layer = 0, SceneObject? parent = null)
    {
        var wall = parent?.AddChild("Wall", new Vector3(0f, 1f, z)) ?? _world.CreateObject("Wall", new Vector3(0f, 1f, z));
        wall.Layer = layer;
        return wall.AddComponent<BoxCollider>(b => { b.Size = new Vector3(10f, 6f, 0.4f); b.IsTrigger = trigger; });
    }

    private void Frames(int n) { for (int i = 0; i < n; i++) _world.Step(Dt); }

    [Fact]
    public void With_nothing_between_the_camera_keeps_its_offset()
    {
        Frames(2);
        Assert.Equal(new Vector3(0f, 1f, -4f), _driver.Transform.Position);
        Assert.False(_camera.Collision!.IsPulledIn);
    }

    [Fact]
    public void A_wall_between_pulls_the_camera_in_front_of_it_and_it_eases_back_out_when_the_wall_goes()
    {
        Frames(2);
        var wall = Wall(-2.5f); // its near face at z = -2.3
        Frames(1);
        var at = _driver.Transform.Position;
        Assert.True(_camera.Collision!.IsPulledIn);
        Assert.Equal(-2.3f + 0.2f, at.Z, 3); // the clearance short of the face, on the target's side
        Assert.Equal(1f, at.Y, 3);

        _world.Destroy(wall.Object);
        Frames(1);
        float first = _driver.Transform.Position.Z;
        Assert.True(first < -2.1f && first > -4f, $"eases out, not a jump: {first}");
        Frames(120);
        Assert.Equal(-4f, _driver.Transform.Position.Z, 2);
    }

    [Fact]
    public void A_camera_placed_inside_a_wall_is_out_of_it_on_the_same_frame()
    {
        Wall(-4f); // the camera's spot is inside the wall
        Frames(1);
        Assert.True(_driver.Transform.Position.Z > -3.8f + 0.19f, $"{_driver.Transform.Position}");
    }

    [Theory]
    [InlineData(true, 0)]                             // a trigger volume is no wall
    [InlineData(false, PhysicsLayers.IgnoreRayCast)]  // nor is what the mask leaves out
    public void What_is_not_an_obstacle_leaves_the_camera_alone(bool trigger, int layer)
    {
        Wall(-2.5f, trigger, layer);
        Frames(2);
        Assert.Equal(-4f, _driver.Transform.Position.Z, 4);
    }

    [Fact]
    public void The_targets_own_colliders_are_not_obstacles()
    {
        // a part of the bike behind the seat (a rear rack), on a layer the camera would otherwise see
        var rack = _target.Object.AddChild("Rack", new Vector3(0f, 0f, -1.5f));
        rack.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.5f, 0.5f, 0.5f));
        Frames(2);
        Assert.Equal(-4f, _driver.Transform.Position.Z, 4);
    }

    [Fact]
    public void A_wall_right_behind_the_target_leaves_the_minimum_distance()
    {
        Wall(-0.6f); // its near face 0.4 m behind the seat: less than clearance and minimum together
        Frames(1);
        Assert.Equal(-0.3f, _driver.Transform.Position.Z, 3);
    }
}
