/*
 * Checks WorldShape's overlap and segment-distance formulas in two ways. Random pairs of boxes,
 * spheres and capsules go both to WorldShape.Overlap and to the solver library's
 * NarrowPhase.Overlap, and the two must agree wherever a shrunken and a grown copy of the pair
 * show that the answer is not a close call. Random draws a shape, Grown resizes it and works out
 * its axis and bounds, and Solver turns it into the library's types. The segment test needs no
 * solver: it holds distances worked out by hand against one fixed box.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Tankline.Engine;
using Tankline.Engine.Physics;

namespace Tankline.Engine.Tests.Physics;

/// <summary>The trigger overlap tests' closed forms, held against the solver's own iterative test on random shapes.</summary>
public class OverlapTests
{
    /// <summary>
    /// What Half holds depends on the kind: a box's half extents; a sphere's radius in X; a
    /// capsule's radius in X and, in Y, half the length of its core segment without the caps.
    /// </summary>
    private static WorldShape Random(Random rnd, ShapeKind kind, float grow = 0)
    {
        var rot = Quaternion.Normalize(new Quaternion(Next(rnd, -1, 1), Next(rnd, -1, 1), Next(rnd, -1, 1), Next(rnd, -1, 1)));
        var w = new WorldShape { Kind = kind, Center = new Vector3(Next(rnd, -2, 2), Next(rnd, -2, 2), Next(rnd, -2, 2)), Rotation = rot };
        w.Half = kind switch
        {
            ShapeKind.Box => new Vector3(Next(rnd, 0.05f, 2), Next(rnd, 0.05f, 2), Next(rnd, 0.05f, 2)),
            ShapeKind.Sphere => new Vector3(Next(rnd, 0.05f, 1.5f), 0, 0),
            _ => new Vector3(Next(rnd, 0.05f, 1), Next(rnd, 0.05f, 2), 0),
        };
        // Goes through Grown even when grow is 0, because that is where the bounds and a round
        // shape's Axis are filled in.
        return Grown(w, grow);
    }

    /// <summary>The same shape made larger (or smaller) by <paramref name="by"/> all round, with its bounds.</summary>
    private static WorldShape Grown(WorldShape w, float by)
    {
        Vector3 extent;
        if (w.Kind == ShapeKind.Box)
        {
            w.Half += new Vector3(by);
            var m = Matrix4x4.CreateFromQuaternion(w.Rotation);
            // The matrix rows are the box's own axes in world space, so summing their absolute
            // values times the half extents gives the reach along each world axis. Half extents
            // (1, 2, 3) turned 90 degrees about Y reach (3, 2, 1).
            extent = Vector3.Abs(new Vector3(m.M11, m.M12, m.M13)) * w.Half.X + Vector3.Abs(new Vector3(m.M21, m.M22, m.M23)) * w.Half.Y
                     + Vector3.Abs(new Vector3(m.M31, m.M32, m.M33)) * w.Half.Z;
        }
        else
        {
            // Only the radius changes: that alone moves the whole surface of a sphere or capsule
            // out by the same amount, so a capsule's core length stays as it is.
            w.Half.X += by;
            w.Axis = Vector3.Transform(Vector3.UnitY, w.Rotation);
            // An upright capsule of radius 0.5 and half length 1 reaches (0.5, 1.5, 0.5). For a
            // sphere Half.Y is 0, so the axis drops out and only the radius is left.
            extent = Vector3.Abs(w.Axis) * w.Half.Y + new Vector3(w.Half.X);
        }
        w.Min = w.Center - extent;
        w.Max = w.Center + extent;
        return w;
    }

    /// <summary>
    /// Takes one draw from rnd per call, so the order of calls decides which shapes a seed gives.
    /// </summary>
    private static float Next(Random rnd, float min, float max) => min + (float)rnd.NextDouble() * (max - min);

    private static bool Solver(in WorldShape a, in WorldShape b)
    {
        var qa = new JQuaternion(a.Rotation.X, a.Rotation.Y, a.Rotation.Z, a.Rotation.W);
        var qb = new JQuaternion(b.Rotation.X, b.Rotation.Y, b.Rotation.Z, b.Rotation.W);
        var pa = new JVector(a.Center.X, a.Center.Y, a.Center.Z);
        var pb = new JVector(b.Center.X, b.Center.Y, b.Center.Z);
        // One arm per pairing, so that the generic Test is called with the concrete support types;
        // anything neither box nor sphere is taken for a capsule.
        return (a.Kind, b.Kind) switch
        {
            (ShapeKind.Box, ShapeKind.Box) => Test(Box(a), Box(b)),
            (ShapeKind.Box, ShapeKind.Sphere) => Test(Box(a), Ball(b)),
            (ShapeKind.Box, _) => Test(Box(a), Capsule(b)),
            (ShapeKind.Sphere, ShapeKind.Box) => Test(Ball(a), Box(b)),
            (ShapeKind.Sphere, ShapeKind.Sphere) => Test(Ball(a), Ball(b)),
            (ShapeKind.Sphere, _) => Test(Ball(a), Capsule(b)),
            (_, ShapeKind.Box) => Test(Capsule(a), Box(b)),
            (_, ShapeKind.Sphere) => Test(Capsule(a), Ball(b)),
            _ => Test(Capsule(a), Capsule(b)),
        };

        bool Test<TA, TB>(TA sa, TB sb) where TA : ISupportMappable where TB : ISupportMappable =>
            NarrowPhase.Overlap(in sa, in sb, in qa, in qb, in pa, in pb);
        static SupportPrimitives.Box Box(in WorldShape w) => new(new JVector(w.Half.X, w.Half.Y, w.Half.Z));
        static SupportPrimitives.Sphere Ball(in WorldShape w) => new(w.Half.X);
        static SupportPrimitives.Capsule Capsule(in WorldShape w) => new(w.Half.X, w.Half.Y);
    }

    [Theory]
    [InlineData("box", "box")]
    [InlineData("box", "sphere")]
    [InlineData("box", "capsule")]
    [InlineData("capsule", "box")]
    [InlineData("capsule", "capsule")]
    [InlineData("capsule", "sphere")]
    [InlineData("sphere", "sphere")]
    public void ClosedFormsAgreeWithTheSolversIterativeTest(string first, string second)
    {
        ShapeKind kindA = Enum.Parse<ShapeKind>(first, ignoreCase: true), kindB = Enum.Parse<ShapeKind>(second, ignoreCase: true);
        // A fixed seed per pair of kinds repeats the same shapes on each run, so the case number
        // in a failure message can be found again.
        var rnd = new Random(1000 + (int)kindA * 10 + (int)kindB);
        int decided = 0, overlapping = 0;
        for (int i = 0; i < 3000; i++)
        {
            var a = Random(rnd, kindA);
            var b = Random(rnd, kindB);
            // pairs within a millimetre of touching are left out: there the iterative test has its own tolerance
            bool clearlyIn = Solver(Grown(a, -1e-3f), Grown(b, -1e-3f));
            bool clearlyOut = !Solver(Grown(a, 1e-3f), Grown(b, 1e-3f));
            // Near touching, the shrunken pair misses while the grown pair overlaps: both flags
            // are false and the pair is skipped.
            if (clearlyIn == clearlyOut) continue;
            decided++;
            if (clearlyIn) overlapping++;
            Assert.True(WorldShape.Overlap(a, b) == clearlyIn, $"case {i}: {a.Kind} at {a.Center} vs {b.Kind} at {b.Center}, solver says {clearlyIn}");
        }
        // With 2000 decided pairs, more than 200 and fewer than 1800 must overlap. The strict
        // comparison also fails the test when no pair was decided at all.
        Assert.True(overlapping > decided / 10 && overlapping < decided * 9 / 10, $"{overlapping} of {decided} overlapping");    // both answers were put to the test
    }

    public static TheoryData<Vector3, Vector3, float> Segments => new()
    {
        // segment ends (box of half extents 1, 2, 3 about the origin), expected distance
        { new Vector3(-5, 0, 0), new Vector3(5, 0, 0), 0f },            // straight through
        { new Vector3(2, 0, 0), new Vector3(4, 0, 0), 1f },             // off one face, end nearest
        { new Vector3(2, -1, 0), new Vector3(2, 1, 0), 1f },            // along a face
        { new Vector3(2, 3, -1), new Vector3(2, 3, 1), MathF.Sqrt(2) }, // alongside an edge
        { new Vector3(3, 4, -10), new Vector3(3, 4, 10), MathF.Sqrt(8) }, // crossing past an edge, nearest mid-segment
        { new Vector3(2, 3, 4), new Vector3(5, 6, 7), MathF.Sqrt(3) },  // off a corner
    };

    [Theory]
    [MemberData(nameof(Segments))]
    public void ASegmentsDistanceToABoxIsMeasuredToItsNearestFeature(Vector3 p0, Vector3 p1, float expected)
    {
        // The half extents the Segments distances were worked out for. For instance (3, 4) lies
        // (2, 2) beyond the edge at (1, 2), which gives the square root of 8.
        var half = new Vector3(1, 2, 3);
        Assert.Equal(expected * expected, WorldShape.SegmentBoxDistanceSquared(p0, p1, half), 4);
        // The same segment with its ends swapped, since the distance must not depend on its
        // direction.
        Assert.Equal(expected * expected, WorldShape.SegmentBoxDistanceSquared(p1, p0, half), 4);
    }
}
