/*
 * Fixes the rotation conventions of the maths helpers: a left-handed frame, angles in degrees, and
 * Euler turns applied Z first, then X, then Y. The tables hold turns worked out by hand, and the
 * tests compare either turned vectors, angles on the circle, or whole rotations where q and −q
 * count as equal. Round trips through Euler angles and angle-axis form check that reading a
 * rotation back loses nothing. The rest covers look rotations, products, interpolation and the
 * inputs where a direction or axis is undefined.
 */
using System.Numerics;

namespace CityRush.Engine.Tests.MathTests;

public class RotationHelperTests
{
    /// <summary>
    /// Also the non-zero components of a 90° turn, because a quaternion stores the sine and cosine
    /// of half the angle.
    /// </summary>
    private const float S = 0.70710677f; // sin 45° = cos 45°

    /// <summary>
    /// A NaN in the actual vector makes the distance NaN, the comparison false and the check fail.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>Same rotation (q and −q are the same turn).</summary>
    private static void SameRotation(Quaternion expected, Quaternion actual, float tolerance = 1e-5f) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) >= 1f - tolerance, $"expected {expected}, got {actual}");

    /// <summary>Euler triples compared per angle on the circle (359.9999 is 0).</summary>
    private static void NearAngles(Vector3 expected, Vector3 actual, float tolerance = 1e-2f)
    {
        for (int i = 0; i < 3; i++)
        {
            // Gives the shortest distance round the circle. For 359.99 against 0: 899.99 leaves
            // 179.99, minus 180 is −0.01, so d is 0.01. Adding 540 keeps the dividend positive for
            // angles in 0 to 360, which matters because Remainder takes the dividend's sign.
            float d = MathF.Abs(MathHelpers.Remainder(expected[i] - actual[i] + 540f, 360f) - 180f);
            Assert.True(d <= tolerance, $"expected {expected}, got {actual}");
            Assert.InRange(actual[i], 0f, 360f - float.Epsilon);
        }
    }

    /// <summary>
    /// The single-axis rows fix the direction of each turn; the two-axis rows fix the order, since
    /// swapping the turns would give a different vector.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> EulerTurns => new()
    {
        // Euler (x, y, z)    vector            turned vector (worked by hand: Z first, then X, then Y)
        { new(0, 90, 0),      Vector3.UnitZ,    Vector3.UnitX },
        { new(90, 0, 0),      Vector3.UnitZ,    -Vector3.UnitY },
        { new(0, 0, 90),      Vector3.UnitX,    Vector3.UnitY },
        { new(0, -90, 0),     Vector3.UnitZ,    -Vector3.UnitX },
        { new(0, 180, 0),     Vector3.UnitX,    -Vector3.UnitX },
        { new(45, 0, 0),      Vector3.UnitZ,    new(0, -S, S) },
        { new(90, 90, 0),     Vector3.UnitZ,    -Vector3.UnitY },  // X before Y (Y first would give +X)
        { new(0, 90, 90),     Vector3.UnitX,    Vector3.UnitY },   // Z before Y (Y first would give −Z)
        { new(90, 0, 90),     Vector3.UnitX,    Vector3.UnitZ },   // Z before X (X first would give +Y)
    };

    [Theory]
    [MemberData(nameof(EulerTurns))]
    public void RotationFromEuler_turns_vectors_in_the_left_handed_frame(Vector3 euler, Vector3 v, Vector3 expected) =>
        Near(expected, MathHelpers.Rotate(MathHelpers.RotationFromEuler(euler.X, euler.Y, euler.Z), v));

    /// <summary>
    /// A 90° turn about one axis has S on that axis and S in W. Multiplying two of them gives
    /// products S × S = 0.5.
    /// </summary>
    public static TheoryData<Vector3, Quaternion> EulerComponents => new()
    {
        { new(0, 90, 0), new(0, S, 0, S) },
        { new(90, 0, 0), new(S, 0, 0, S) },
        { new(0, 0, 90), new(0, 0, S, S) },
        { new(90, 90, 0), new(0.5f, 0.5f, -0.5f, 0.5f) },    // qy·qx worked out by hand
        { new(0, 0, 0), Quaternion.Identity },
    };

    [Theory]
    [MemberData(nameof(EulerComponents))]
    public void RotationFromEuler_has_the_expected_components(Vector3 euler, Quaternion expected)
    {
        // Compares signed components, so unlike SameRotation this also fixes which of q and −q is
        // returned. It calls the vector overload, where the turn table uses the one with three
        // numbers.
        var q = MathHelpers.RotationFromEuler(euler);
        Assert.Equal(expected.X, q.X, 5);
        Assert.Equal(expected.Y, q.Y, 5);
        Assert.Equal(expected.Z, q.Z, 5);
        Assert.Equal(expected.W, q.W, 5);
    }

    [Fact]
    public void RotationFromEuler_matches_the_three_turns_done_one_after_the_other()
    {
        // Plain trigonometric turns, independent of quaternions. Each follows the sign convention
        // of the table above: at +90°, AboutY takes +Z to +X, AboutX takes +Z to −Y and AboutZ
        // takes +X to +Y.
        static Vector3 AboutY(Vector3 v, float d) { float c = MathF.Cos(d * MathHelpers.Deg2Rad), s = MathF.Sin(d * MathHelpers.Deg2Rad); return new(v.X * c + v.Z * s, v.Y, -v.X * s + v.Z * c); }
        static Vector3 AboutX(Vector3 v, float d) { float c = MathF.Cos(d * MathHelpers.Deg2Rad), s = MathF.Sin(d * MathHelpers.Deg2Rad); return new(v.X, v.Y * c - v.Z * s, v.Y * s + v.Z * c); }
        static Vector3 AboutZ(Vector3 v, float d) { float c = MathF.Cos(d * MathHelpers.Deg2Rad), s = MathF.Sin(d * MathHelpers.Deg2Rad); return new(v.X * c - v.Y * s, v.X * s + v.Y * c, v.Z); }
        var v = new Vector3(0.3f, -1.2f, 2f);
        // The innermost call runs first, so the nesting spells out Z, X, Y. The wider tolerance
        // leaves room for rounding in the chained turns.
        foreach (var (x, y, z) in new[] { (30f, 45f, 60f), (-10f, 200f, 75f), (80f, -30f, -120f) })
            Near(AboutY(AboutX(AboutZ(v, z), x), y), MathHelpers.Rotate(MathHelpers.RotationFromEuler(x, y, z), v), 1e-4f);
    }

    /// <summary>
    /// X reads back within 90° of level, so 120 becomes 60 with Y and Z each turned by 180. With X
    /// at ±90, Y and Z turn about the same line and only their combination survives: 30 − 20 = 10,
    /// or 30 + 20 = 50. The rows at 89.5 and 89.8 make sure the pole case does not start too early,
    /// which would lose their Z of 20.
    /// </summary>
    public static TheoryData<Vector3, Vector3> EulerReadBacks => new()
    {
        // given                 read back in [0, 360)
        { new(0, 0, 0),          new(0, 0, 0) },
        { new(-30, 0, 0),        new(330, 0, 0) },
        { new(10, 200, -20),     new(10, 200, 340) },
        { new(0, -90, 0),        new(0, 270, 0) },
        { new(0, 360, 0),        new(0, 0, 0) },
        { new(30, 45, 60),       new(30, 45, 60) },
        { new(120, 0, 0),        new(60, 180, 180) },   // x beyond 90 reads as the equivalent turn
        { new(180, 0, 0),        new(0, 180, 180) },
        { new(90, 30, 20),       new(90, 10, 0) },      // straight down: only y − z counts, z reads 0
        { new(-90, 30, 20),      new(270, 50, 0) },     // straight up: only y + z counts
        { new(89.5f, 10, 20),    new(89.5f, 10, 20) },  // close to the pole, still exact
        { new(89.8f, 10, 20),    new(89.8f, 10, 20) },
    };

    [Theory]
    [MemberData(nameof(EulerReadBacks))]
    public void Euler_angles_read_back_in_zero_to_360(Vector3 given, Vector3 expected) =>
        NearAngles(expected, MathHelpers.ToEuler(MathHelpers.RotationFromEuler(given)));

    [Fact]
    public void Euler_read_back_always_rebuilds_the_same_rotation()
    {
        // Steps of 22.5 are exact in binary, so X lands precisely on the poles at ±90 as well as
        // on both ends. That makes 17 × 9 × 9 = 1377 rotations.
        for (float x = -180; x <= 180; x += 22.5f)
            for (float y = -180; y <= 180; y += 45f)
                for (float z = -180; z <= 180; z += 45f)
                {
                    var q = MathHelpers.RotationFromEuler(x, y, z);
                    // Compares rotations rather than angles, because many triples read back as a
                    // different but equivalent one.
                    SameRotation(q, MathHelpers.RotationFromEuler(MathHelpers.ToEuler(q)), 1e-4f);
                }
    }

    /// <summary>
    /// A positive X turn tips +Z down, so looking up 45° is −45, read as 315. A positive Z turn
    /// tips +Y toward −X, so leaning right is also −45, or 315. Forward need not be unit length.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Looks => new()
    {
        // forward                 up                Euler of the look rotation
        { new(0, 0, 1),            Vector3.UnitY,    new(0, 0, 0) },
        { new(1, 0, 0),            Vector3.UnitY,    new(0, 90, 0) },
        { new(0, 0, -3),           Vector3.UnitY,    new(0, 180, 0) },
        { new(1, 0, 1),            Vector3.UnitY,    new(0, 45, 0) },
        { new(0, 1, 1),            Vector3.UnitY,    new(315, 0, 0) },  // looking up 45°
        { new(0, 0, 1),            new(0, 1, 1),     new(0, 0, 0) },    // up made perpendicular to forward
        { new(0, 0, 1),            new(1, 1, 0),     new(0, 0, 315) },  // up leaning right: a roll
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void LookRotation_points_local_Z_along_forward_and_local_Y_toward_up(Vector3 forward, Vector3 up, Vector3 expectedEuler)
    {
        var q = MathHelpers.LookRotation(forward, up);
        Near(Vector3.Normalize(forward), MathHelpers.Rotate(q, Vector3.UnitZ));
        NearAngles(expectedEuler, MathHelpers.ToEuler(q));
        // Up need not be perpendicular to forward, so local Y is only required to be on its side,
        // not equal to it.
        Assert.True(Vector3.Dot(MathHelpers.Rotate(q, Vector3.UnitY), up) > 0f);
    }

    [Fact]
    public void LookRotation_copes_with_a_zero_forward()
    {
        // A zero vector gives no direction to look in; the answer is exactly the identity rather
        // than NaN from a division by zero length.
        Assert.Equal(Quaternion.Identity, MathHelpers.LookRotation(Vector3.Zero, Vector3.UnitY));
    }

    /// <summary>
    /// Here the cross product of up and forward is zero or nearly so, and gives no usable right
    /// axis. The 1e-7 rows cover the almost parallel case, where dividing by a tiny length would
    /// magnify rounding.
    /// </summary>
    public static TheoryData<Vector3, Vector3> AlongUp => new()
    {
        // forward along (or all but along) the up axis: any right axis will do, but the turn must be whole
        { Vector3.UnitY, Vector3.UnitY },
        { -Vector3.UnitY, Vector3.UnitY },
        { new(0, 2, 1e-7f), Vector3.UnitY },
        { new(1e-7f, -1, 0), Vector3.UnitY },
        { Vector3.UnitX, -Vector3.UnitX },
        { new(0, 0, 3), Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(AlongUp))]
    public void LookRotation_along_the_up_axis_still_points_Z_forward_with_a_proper_frame(Vector3 forward, Vector3 up)
    {
        var q = MathHelpers.LookRotation(forward, up);
        // A right axis that collapsed to zero would show up here as a quaternion that is not unit
        // length. The checks below ask for a square frame but leave the roll about forward open.
        Assert.Equal(1f, q.Length(), 5);
        var f = Vector3.Normalize(forward);
        Near(f, MathHelpers.Rotate(q, Vector3.UnitZ), 1e-4f);
        var localUp = MathHelpers.Rotate(q, Vector3.UnitY);
        var localRight = MathHelpers.Rotate(q, Vector3.UnitX);
        Assert.Equal(0f, Vector3.Dot(localUp, f), 4);
        Assert.Equal(0f, Vector3.Dot(localRight, f), 4);
        // left-handed: right × up = forward
        Near(f, Vector3.Cross(localRight, localUp), 1e-4f);
    }

    /// <summary>
    /// The 120° turn about the diagonal moves each axis on to the next, X to Y to Z. The axis of
    /// length 2 must act like a unit one, or the quaternion would not be a pure rotation.
    /// </summary>
    public static TheoryData<float, Vector3, Vector3, Vector3> AngleAxes => new()
    {
        // degrees  axis             vector           turned
        { 90f,      Vector3.UnitY,   Vector3.UnitZ,   Vector3.UnitX },
        { -90f,     Vector3.UnitY,   Vector3.UnitZ,   -Vector3.UnitX },
        { 90f,      Vector3.UnitX,   Vector3.UnitZ,   -Vector3.UnitY },
        { 180f,     Vector3.UnitX,   Vector3.UnitY,   -Vector3.UnitY },
        { 90f,      new(0, 2, 0),    Vector3.UnitZ,   Vector3.UnitX },    // any axis length
        { 120f,     new(1, 1, 1),    Vector3.UnitX,   Vector3.UnitY },    // a third of a turn about the diagonal
        { 90f,      Vector3.Zero,    Vector3.UnitZ,   Vector3.UnitZ },    // no axis: no turn
    };

    [Theory]
    [MemberData(nameof(AngleAxes))]
    public void AngleAxis(float degrees, Vector3 axis, Vector3 v, Vector3 expected) =>
        Near(expected, MathHelpers.Rotate(MathHelpers.AngleAxis(degrees, axis), v));

    /// <summary>
    /// Small angles are the hard case: for 0.5° the quaternion's W is cos 0.25° ≈ 0.9999905, so
    /// close to 1 that an arccosine in single precision loses digits. This is why the angle between
    /// rotations is checked to one decimal only.
    /// </summary>
    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(5f)]
    [InlineData(90f)]
    [InlineData(179f)]
    [InlineData(180f)]
    public void Small_and_large_turns_read_back_as_their_angle(float degrees)
    {
        var q = MathHelpers.AngleAxis(degrees, new Vector3(0, 0, 2));
        Assert.Equal(degrees, MathHelpers.RotationAngle(Quaternion.Identity, q), 1);
        Assert.Equal(degrees, MathHelpers.RotationAngle(q, Quaternion.Identity), 1);
        var turned = MathHelpers.RotationFromEuler(0, 40, 0);
        // The angle depends on the turn between the two rotations, not on where they start, so a
        // shared 40° yaw must cancel out.
        Assert.Equal(degrees, MathHelpers.RotationAngle(turned, turned * q), 1);
        MathHelpers.ToAngleAxis(q, out float angle, out var axis);
        Assert.Equal(degrees, angle, 2);
        Assert.Equal(1f, axis.Length(), 5);
        // At 180° W is about 0 and rounding can give it either sign, so the axis may come back as
        // −Z; multiplying by its own sign folds both answers onto +Z.
        Near(Vector3.UnitZ, degrees < 180f ? axis : axis * MathF.Sign(axis.Z), 1e-5f); // half a turn either way round is one turn
    }

    [Fact]
    public void ToAngleAxis_reads_the_turn_back()
    {
        MathHelpers.ToAngleAxis(MathHelpers.AngleAxis(90, new Vector3(0, 0, 5)), out float angle, out var axis);
        Assert.Equal(90f, angle, 3);
        Near(Vector3.UnitZ, axis);
        // The angle reads back as positive, so −30° about +X becomes 30° about −X.
        MathHelpers.ToAngleAxis(MathHelpers.AngleAxis(-30, Vector3.UnitX), out angle, out axis);
        Assert.Equal(30f, angle, 3);
        Near(-Vector3.UnitX, axis);
        // The axis goes unchecked here, since a turn of zero fits any axis.
        MathHelpers.ToAngleAxis(Quaternion.Identity, out angle, out axis);
        Assert.Equal(0f, angle);
    }

    /// <summary>
    /// This is the rule that makes the Euler rotation the product Y × X × Z, with Z applied first.
    /// </summary>
    [Fact]
    public void A_product_of_rotations_applies_the_right_hand_one_first()
    {
        var yaw = MathHelpers.RotationFromEuler(0, 90, 0);
        var pitch = MathHelpers.RotationFromEuler(90, 0, 0);
        Near(-Vector3.UnitY, MathHelpers.Rotate(yaw * pitch, Vector3.UnitZ));  // pitch down first: stays down
        Near(Vector3.UnitX, MathHelpers.Rotate(pitch * yaw, Vector3.UnitZ));   // yaw first: +X, pitch leaves it
    }

    /// <summary>
    /// Halfway to a 90° turn is 45°, stored as sin 22.5° = 0.38268343 and cos 22.5° = 0.9238795. In
    /// the last row the end has a negative dot product with the start; without flipping its sign
    /// the blend would arrive at 135° the other way round.
    /// </summary>
    public static TheoryData<Quaternion, Quaternion, float, Quaternion> Slerps => new()
    {
        { Quaternion.Identity, new(0, S, 0, S), 0.5f, new(0, 0.38268343f, 0, 0.9238795f) },
        { Quaternion.Identity, new(0, S, 0, S), 2f, new(0, S, 0, S) },          // t clamped
        { Quaternion.Identity, new(0, S, 0, S), -1f, Quaternion.Identity },
        { Quaternion.Identity, new(0, -S, 0, -S), 0.5f, new(0, 0.38268343f, 0, 0.9238795f) }, // −q is the same turn
    };

    [Theory]
    [MemberData(nameof(Slerps))]
    public void SlerpRotation(Quaternion a, Quaternion b, float t, Quaternion expected) =>
        SameRotation(expected, MathHelpers.SlerpRotation(a, b, t));

    [Fact]
    public void Slerp_takes_the_short_way_and_angles_between_rotations_are_measured_that_way()
    {
        var from = MathHelpers.RotationFromEuler(0, 10, 0);
        var to = MathHelpers.RotationFromEuler(0, 350, 0);
        // From 10° to 350° is 20° across zero, with 0° in the middle; the long way is 340° and
        // would pass through 180°.
        SameRotation(Quaternion.Identity, MathHelpers.SlerpRotation(from, to, 0.5f));
        Assert.Equal(20f, MathHelpers.RotationAngle(from, to), 2);
        Assert.Equal(90f, MathHelpers.RotationAngle(Quaternion.Identity, new Quaternion(0, S, 0, S)), 2);
        // The dot product is −1 here; taken without its absolute value it would measure 360°
        // instead of 0.
        Assert.Equal(0f, MathHelpers.RotationAngle(Quaternion.Identity, Quaternion.Negate(Quaternion.Identity)));
        // At the midpoint a normalised linear blend equals the slerp. An unnormalised one would
        // have length 0.924 and fail the dot product check.
        SameRotation(new(0, 0.38268343f, 0, 0.9238795f), MathHelpers.LerpRotation(Quaternion.Identity, new(0, S, 0, S), 0.5f));
    }
}
