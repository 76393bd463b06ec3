using CityRush.Engine.Timing;

namespace Zeffrin;

/// <summary>
/// The time weapons fire by. Inside a physics step it is the step's own time, so a trigger held
/// through several steps of one frame fires at its interval rather than once a frame; and "later
/// than the interval" allows for the rounding of summed steps, so an interval that is a whole number
/// of steps fires every that many steps instead of one step late.
/// </summary>
internal static class FireClock
{
    private const float Rounding = 1e-4f;

    public static float Now(GameTime time) => (float)(time.InPhysicsStep ? time.FixedTime : time.Time);

    public static bool Due(float now, float last, float interval) => now + Rounding > last + interval;
}
