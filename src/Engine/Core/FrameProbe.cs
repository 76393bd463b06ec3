namespace CityRush.Engine.Core;

/// <summary>The points of a frame at which a probe sees who runs.</summary>
public enum FramePoint
{
    BeginFrame,
    FirstFrame,
    PhysicsStep,
    Frame,
    Routines,
    AfterFrame,
    EndFrame,
    /// <summary>A collision or trigger callback, delivered during a physics step.</summary>
    Collision,
    Trigger,
}

/// <summary>
/// Watches the frame from inside: told before and after each component hook and each system pass, so a
/// profiler can put the frame's time and allocations on the component type or system that spent them.
/// Only installed while profiling; with none, the frame loops pay one null check per call.
/// </summary>
public interface IFrameProbe
{
    /// <summary><paramref name="who"/> is a component, a system, or the world for its own passes
    /// (routines, delayed calls, destroys).</summary>
    void Enter(object who, FramePoint point);
    void Exit(object who, FramePoint point);
}
