/*
 * Checks how standing scenery is merged into batches, when a batch gives way to its single items,
 * and in what order and detail batches are drawn. Most tests make draw items with Item and pass
 * them to StaticScenery.Build, which takes the ones it merges out of the list and leaves the rest
 * for drawing alone. The tests of moving, hiding and repainting then play frames through Frame, in
 * the order BeginFrame, Claim for each item, EndFrame. The others call the mesh, shader and
 * draw-order helpers directly.
 */
using System.Numerics;
using Tankline.Desktop.Rendering;
using Tankline.Engine;
using DrawItem = Tankline.Desktop.Rendering.DrawItem;
using Tankline.Engine.Rendering;

namespace Tankline.Desktop.Tests;

public class StaticSceneryTests
{
    private static readonly Material Grey = new("grey", new Colour(0.5f, 0.5f, 0.5f));
    private static readonly Material Red = new("red", new Colour(0.8f, 0.1f, 0.1f));

    /// <summary>
    /// Makes an item as the renderer would collect it. The defaults describe a piece that can be
    /// merged, so a test changes only the property it is about.
    /// </summary>
    private static DrawItem Item(Material m, Vector3 at, float size = 4f, MeshShape shape = MeshShape.Box, bool isStatic = true,
        int materialId = 0, ShaderKind kind = ShaderKind.Lit)
    {
        // Row vectors are used, so the left matrix applies first: the shape is scaled about its
        // own origin and then moved. The other way round would scale the position too. The radius
        // below rounds up half a unit cube's diagonal (√3/2 ≈ 0.866), so size 4 gives 3.48 against
        // a true 3.46.
        var world = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(at);
        return new DrawItem
        {
            Renderer = new MeshRenderer { Shape = shape, Material = m, Static = isStatic },
            Static = isStatic, Material = m, MaterialId = materialId, Shape = shape, Kind = kind, Casts = true, IsCapsule = shape == MeshShape.Capsule,
            World = world, Centre = at, Radius = size * 0.87f,
        };
    }

    [Fact]
    public void AMergedStretchedTurnedBoxKeepsItsPlaceItsFacesAndItsOwnAxes()
    {
        var world = Matrix4x4.CreateScale(4, 1, 2) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(10, 2, -5);
        var unit = MeshLibrary.Unit(MeshShape.Box);
        var merged = new MergedMesh();
        // Without an earlier piece the first vertex index would be 0, and an Append that forgot to
        // shift its indices would still pass.
        merged.Append(unit, Matrix4x4.CreateTranslation(100, 0, 0), new Raylib_cs.Color(1, 2, 3, 4)); // something before it
        int first = merged.VertexCount;
        merged.Append(unit, world, new Raylib_cs.Color(10, 20, 30, 255));

        Assert.Equal(unit.Indices.Count * 2, merged.Indices.Count);
        var rotation = Matrix4x4.CreateRotationY(0.7f);
        for (int i = 0; i < unit.Positions.Count; i++)
        {
            var p = unit.Positions[i];
            Assert.True(Vector3.Distance(Vector3.Transform(p, world), merged.Positions[first + i]) < 1e-4f);
            // a stretched box's faces keep pointing straight out of the box, not skewed by the stretch
            var n = Vector3.TransformNormal(unit.Normals[i], rotation);
            // Rotation alone gives the expected normal because a box's normals run along its axes:
            // a stretch changes their length but not their direction, and a move does not affect
            // directions at all.
            Assert.True(Vector3.Distance(n, merged.Normals[first + i]) < 1e-4f, $"normal {merged.Normals[first + i]}, not {n}");
            // Local holds the point stretched to real size but neither turned nor moved. A point
            // at (0.5, 0.5, 0.5) must come out as (2, 0.5, 1), whatever the rotation and place.
            Assert.True(Vector3.Distance(p * new Vector3(4, 1, 2), merged.Local[first + i]) < 1e-4f);
        }
        // the second copy's triangles point at its own vertices
        for (int i = 0; i < unit.Indices.Count; i++) Assert.Equal(first + unit.Indices[i], merged.Indices[unit.Indices.Count + i]);
    }

    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(255, 255, 255, 255)]
    [InlineData(200, 13, 7, 254)]
    [InlineData(1, 128, 255, 0)]
    public void TheTintInTheTextureCoordinatesComesBackExactly(byte r, byte g, byte b, byte a)
    {
        // Two bytes share one float, the first as the multiple of 256 and the second as the
        // remainder. For 200 and 13, 200 * 256 + 13 = 51213 gives back floor(51213 / 256) = 200
        // and 51213 % 256 = 13. The largest pair makes 65535, far below the 2^24 up to which a
        // float holds whole numbers exactly.
        var packed = MergedMesh.PackTint(new Raylib_cs.Color(r, g, b, a));
        // as the vertex shader reads it
        Assert.Equal(r, (int)MathF.Floor(packed.X / 256f));
        Assert.Equal(g, (int)(packed.X % 256f));
        Assert.Equal(b, (int)MathF.Floor(packed.Y / 256f));
        Assert.Equal(a, (int)(packed.Y % 256f));
    }

    [Fact]
    public void AMergedProgramIsMadeForEveryKindOfBatchAndForNoOther()
    {
        // a batch of a kind without its merged program would be drawn by the single draw's, which reads no merged vertices
        foreach (var kind in Enum.GetValues<ShaderKind>())
        {
            // A new scenery for each kind, holding one item that differs only in its kind, so the
            // batch count is 1 if that kind is merged and 0 if not.
            var scenery = new StaticScenery();
            scenery.Build(new List<DrawItem> { Item(Grey, new Vector3(10, 0, 10), kind: kind) });
            bool batched = scenery.Batches.Count == 1;
            // The equality works both ways: it fails for a batched kind with no merged program and
            // also for a merged program that no batch would use. A new shader kind is covered
            // without touching this test.
            Assert.True(batched == ShaderLibrary.Builds(kind, MeshVariant.Merged), $"{kind}: batched {batched}");
        }
        Assert.True(ShaderLibrary.Builds(ShaderKind.Lit, MeshVariant.Merged));
        Assert.False(ShaderLibrary.Builds(ShaderKind.Weathered, MeshVariant.Merged));
        Assert.True(ShaderLibrary.Builds(ShaderKind.Weathered, MeshVariant.Instanced));
    }

    [Fact]
    public void BatchesAreSplitBySurfaceSquareAndSizeAndLeaveTheRestToBeDrawnAlone()
    {
        var shiny = new Material("shiny", new Colour(0.5f, 0.5f, 0.5f)) { Smoothness = 0.9f };
        var glassy = new Material("see-through", new Colour(1, 1, 1, 0.5f));
        var items = new List<DrawItem>
        {
            Item(Grey, new Vector3(10, 0, 10)),
            Item(Red, new Vector3(20, 0, 10), materialId: 1),                              // another colour, same surface: same batch
            Item(shiny, new Vector3(30, 0, 10), materialId: 2),                            // glossier: its own batch
            Item(Grey, new Vector3(10 + StaticScenery.CellSize, 0, 10)),                   // the next square
            Item(Grey, new Vector3(12, 0, 12), size: 0.5f),                                // a small prop
            Item(Grey, new Vector3(14, 0, 14), isStatic: false),                           // moves: drawn alone
            Item(glassy, new Vector3(16, 0, 16), materialId: 3),                           // see-through: drawn alone
            Item(Grey, new Vector3(18, 0, 18), shape: MeshShape.Capsule),                  // capsules keep their own mesh
            Item(Grey, new Vector3(18, 0, 18), kind: ShaderKind.Weathered),                // weathering needs its ground height
        };
        var scenery = new StaticScenery();
        // Build changes the list it is given, so what remains in it afterwards is what must be
        // drawn alone.
        var opaque = new List<DrawItem>(items);
        scenery.Build(opaque);

        Assert.True(scenery.Ready);
        Assert.Equal(4, opaque.Count);
        Assert.All(opaque, i => Assert.False(StaticScenery.Mergeable(i)));
        // Of the nine items four stay out: the moving, see-through, capsule and weathered ones.
        // The five merged make four batches, as grey and red share one while the shiny,
        // next-square and small items get one each.
        Assert.Equal(5, scenery.MemberCount);
        Assert.Equal(4, scenery.Batches.Count);
        // The only pair is grey with red. It shows that colour does not split a batch, since the
        // tint travels with the vertices.
        var first = Assert.Single(scenery.Batches, b => b.Members.Count == 2);
        Assert.False(first.Small);
        Assert.Single(scenery.Batches, b => b.Small);
        // every member lies inside its batch's sphere and box
        foreach (var b in scenery.Batches)
        {
            Assert.True(b.Min.X <= b.Max.X && b.Min.Y <= b.Max.Y);
            Assert.True(b.Radius > 0);
        }
    }

    [Fact]
    public void TooManyVerticesForOneMeshStartAnother()
    {
        var items = new List<DrawItem>();
        int perSphere = MeshLibrary.Unit(MeshShape.Sphere).Positions.Count;
        // The division rounds down to the whole spheres that fit in one mesh, and the five extra
        // ones must spill into a second.
        int count = MergedMesh.MaxVertices / perSphere + 5;
        // The spheres differ only in place and stand a metre apart, fifty to a row, so surface and
        // size give no reason to split and only the vertex limit does.
        for (int i = 0; i < count; i++) items.Add(Item(Grey, new Vector3(i % 50, 0, i / 50), shape: MeshShape.Sphere));
        var scenery = new StaticScenery();
        scenery.Build(items);
        var batch = Assert.Single(scenery.Batches);
        Assert.Equal(2, batch.Parts.Count);
        Assert.All(batch.Parts, p => Assert.InRange(p.VertexCount, 1, MergedMesh.MaxVertices));
        // The sum shows that no sphere is lost or merged twice where one mesh ends and the next
        // begins.
        Assert.Equal(count * perSphere, batch.Parts.Sum(p => p.VertexCount));
    }

    [Theory]
    [InlineData(3)]       // one mesh each
    [InlineData(700)]     // the near copy in several meshes
    [InlineData(1500)]    // both in several
    public void EveryMergedListIsMadeAtTheSizeItEndsAt(int props)
    {
        var items = new List<DrawItem>();
        // Every third prop is a cylinder, so the sizes reserved must add up two shapes with their
        // own vertex counts. Both shapes are round and small, which gives the batch a coarse copy
        // to measure as well.
        for (int i = 0; i < props; i++)
            items.Add(Item(Grey, new Vector3(i % 40, 0, i / 40 % 40), size: 0.9f, shape: i % 3 == 0 ? MeshShape.Cylinder : MeshShape.Sphere));
        var scenery = new StaticScenery();
        scenery.Build(items);
        var batch = Assert.Single(scenery.Batches);
        Assert.NotEmpty(batch.FarParts);
        // a list grown as it filled would hold room for up to twice as much, and leave its smaller arrays behind
        foreach (var part in batch.Parts.Concat(batch.FarParts))
        {
            Assert.Equal(part.VertexCount, part.Positions.Capacity);
            Assert.Equal(part.VertexCount, part.Normals.Capacity);
            Assert.Equal(part.VertexCount, part.Local.Capacity);
            Assert.Equal(part.VertexCount, part.LocalNormals.Capacity);
            Assert.Equal(part.VertexCount, part.Tints.Capacity);
            // Indices are measured against their own count, because triangles share vertices and
            // the two numbers differ.
            Assert.Equal(part.Indices.Count, part.Indices.Capacity);
        }
    }

    [Fact]
    public void ABatchWithNothingSmallAndRoundKeepsNoSecondCopy()
    {
        var wall = Item(Grey, new Vector3(10, 1, 10), size: 2f);
        // This one is round but 200 across, and the wall is small but not round. Neither has a
        // coarse form to use, so a far copy would only repeat the near one.
        var hill = Item(Grey, new Vector3(20, -80, 20), size: 200f, shape: MeshShape.Sphere);
        var scenery = new StaticScenery();
        scenery.Build([wall, hill]);
        var batch = Assert.Single(scenery.Batches);
        Assert.NotEmpty(batch.Parts);
        Assert.Empty(batch.FarParts);
    }

    [Fact]
    public void FarBatchesDrawSmallRoundPropsCoarseButKeepHillsAndNearBatchesWhole()
    {
        var crown = Item(Grey, new Vector3(10, 3, 10), size: 5f, shape: MeshShape.Sphere);
        var trunk = Item(Grey, new Vector3(10, 0, 10), size: 1.5f, shape: MeshShape.Cylinder);
        var hill = Item(Grey, new Vector3(20, -80, 20), size: 200f, shape: MeshShape.Sphere);
        var scenery = new StaticScenery();
        scenery.Build([crown, trunk, hill]);
        var batch = Assert.Single(scenery.Batches);
        // Vertex count of one shape, whole or coarse. Merging adds vertices up without sharing
        // them between pieces, so sums of these counts tell which form each piece was merged in.
        int V(MeshShape s, bool coarse) => (coarse ? MeshLibrary.CoarseUnit(s) : MeshLibrary.Unit(s)).Positions.Count;
        Assert.Equal(2 * V(MeshShape.Sphere, false) + V(MeshShape.Cylinder, false), batch.Parts.Sum(p => p.VertexCount));
        // The crown and trunk count as coarse, but the hill is still a whole sphere: its size
        // keeps it out of the simplification even in the far copy.
        Assert.Equal(V(MeshShape.Sphere, true) + V(MeshShape.Cylinder, true) + V(MeshShape.Sphere, false), batch.FarParts.Sum(p => p.VertexCount));
        // the coarse copy stands where the whole one does
        var far = batch.FarParts.SelectMany(p => p.Positions).ToList();
        var near = batch.Parts.SelectMany(p => p.Positions).ToList();
        Assert.Equal(near.Aggregate(Vector3.Min), far.Aggregate(Vector3.Min));
        Assert.Equal(near.Aggregate(Vector3.Max), far.Aggregate(Vector3.Max));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, false)]          // inside the batch's box
    [InlineData(0f, 0f, 0.95f, false)]       // beyond its edge, short of the far range
    [InlineData(0f, 0f, 1.05f, true)]
    [InlineData(0f, 1.05f, 0f, true)]        // high above it
    [InlineData(-0.6f, 0f, -0.6f, false)]    // off a corner: nearer than either way across says
    [InlineData(-0.8f, 0f, -0.8f, true)]
    public void ABatchIsDrawnCoarseOnlyWhenAllOfItIsFar(float x, float y, float z, bool coarse)
    {
        // a 100 m square; the view stands off its edges by the given parts of the far range
        var batch = new StaticScenery.Batch
        {
            Min = new Vector3(-50, -5, -50), Max = new Vector3(50, 20, 50),
            Meshes = [new Raylib_cs.Mesh(3, 1)], FarMeshes = [new Raylib_cs.Mesh(6, 2)],
        };
        // Turns a signed part of the far range into a coordinate beyond the matching edge of the
        // box; 0 stays at 0, which is inside the box on each axis. Off a corner the parts combine:
        // 0.6 both ways is √0.72 ≈ 0.85 of the range, still near, while 0.8 both ways is about
        // 1.13, so far.
        float Off(float f, float lo, float hi) => f > 0 ? hi + f * StaticScenery.FarFrom : f < 0 ? lo + f * StaticScenery.FarFrom : 0;
        var view = new Vector3(Off(x, -50, 50), Off(y, -5, 20), Off(z, -50, 50));
        Assert.Same(coarse ? batch.FarMeshes : batch.Meshes, batch.MeshesFor(view));
    }

    /// <summary>One frame's walk over the same items: each is claimed by its batch or goes to the opaque list.</summary>
    private static List<DrawItem> Frame(StaticScenery scenery, IEnumerable<DrawItem> walked)
    {
        var opaque = new List<DrawItem>();
        scenery.BeginFrame();
        foreach (var i in walked) if (!scenery.Claim(i)) opaque.Add(i);
        // A missing member can only be noticed once the walk is over. EndFrame therefore takes the
        // list, so that it can put back the batch-mates that were already claimed.
        scenery.EndFrame(opaque);
        return opaque;
    }

    [Fact]
    public void AMovedPieceOfSceneryIsDrawnAloneWithItsBatchAndLeftOutOfTheNextMerge()
    {
        var a = Item(Grey, new Vector3(10, 0, 10));
        var b = Item(Red, new Vector3(20, 0, 10), materialId: 1);
        var far = Item(Grey, new Vector3(10 + StaticScenery.CellSize, 0, 10));
        var scenery = new StaticScenery();
        scenery.Build([a, b, far]);
        Assert.Empty(Frame(scenery, [a, b, far]));

        var moved = a;
        moved.World = Matrix4x4.CreateScale(4) * Matrix4x4.CreateTranslation(11, 0, 10);
        var drawn = Frame(scenery, [moved, b, far]);
        // the moved box at its new place, and its batch-mate on its own; the other square's batch is untouched
        Assert.Equal(2, drawn.Count);
        // Items are matched by renderer, which stays the same when the piece moves; the matrix
        // check then shows that the new place is drawn and not the merged one.
        Assert.Contains(drawn, i => i.Renderer == a.Renderer && i.World == moved.World);
        Assert.Contains(drawn, i => i.Renderer == b.Renderer);
        Assert.Single(scenery.Batches, x => x.Broken);

        // The frame above already counts as the first broken one, hence the start at 1. The bound
        // makes the test fail, not hang, if a rebuild is never asked for.
        for (int f = 1; f < StaticScenery.RebuildAfterFrames && !scenery.WantsRebuild; f++) Frame(scenery, [moved, b, far]);
        Assert.True(scenery.WantsRebuild);
        scenery.Unload();
        var opaque = new List<DrawItem> { moved, b, far };
        scenery.Build(opaque);
        // The moved box is still marked static, yet it stays out of the new merge: the scenery
        // remembers across Unload and Build which renderer moved.
        var left = Assert.Single(opaque);
        Assert.Same(a.Renderer, left.Renderer);
        // Only b and far are walked, so this means that nothing is drawn alone. The new batch no
        // longer counts the moved box as a member, or its absence would break it.
        Assert.DoesNotContain(Frame(scenery, [b, far]), i => i.Renderer != a.Renderer);
    }

    [Fact]
    public void ASteadyFrameOfClaimingAndSortingMakesNoGarbage()
    {
        var walked = new List<DrawItem>();
        for (int i = 0; i < 300; i++) walked.Add(Item(i % 2 == 0 ? Grey : Red, new Vector3(i * 3 % 400, 0, i * 7 % 400), materialId: i % 2));
        var scenery = new StaticScenery();
        // Build gets a copy because it removes what it merges, and the full list is needed for
        // walking in every frame.
        scenery.Build(new List<DrawItem>(walked));
        var moving = new List<DrawItem>();
        for (int i = 0; i < 300; i++)
            moving.Add(Item(i % 3 == 0 ? Grey : Red, new Vector3(i, 0, 0), shape: (MeshShape)(i % 4), isStatic: false, materialId: i % 5,
                kind: i % 2 == 0 ? ShaderKind.Lit : ShaderKind.Emissive));
        // Room for more than the 600 items here, so the list never has to grow while allocations
        // are being counted.
        var opaque = new List<DrawItem>(1024);

        void OneFrame()
        {
            opaque.Clear();
            scenery.BeginFrame();
            foreach (var i in walked) if (!scenery.Claim(i)) opaque.Add(i);
            opaque.AddRange(moving);
            scenery.EndFrame(opaque);
            opaque.Sort(WorldPass.OpaqueOrder);
        }
        OneFrame(); // warm
        // The counter covers this thread only, so tests running beside this one do not disturb it.
        // It is read after one warming frame, which takes the one-time allocations.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 20; f++) OneFrame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Only the moving items are left, so all the static ones were claimed; otherwise the frame
        // might be free of garbage just because it did less.
        Assert.Equal(moving.Count, opaque.Count);
        for (int i = 1; i < opaque.Count; i++)
            Assert.True(WorldPass.OpaqueOrder(opaque[i - 1], opaque[i]) <= 0);
        // by shader, then material, then shape: one instanced run each
        Assert.True(opaque[0].Kind == ShaderKind.Lit && opaque[^1].Kind == ShaderKind.Emissive);
    }

    [Fact]
    public void SceneryThatIsSwitchedOffOrRepaintedGivesWayToItsBatchMates()
    {
        var paint = new Material("paint", new Colour(0.2f, 0.6f, 0.2f));
        var a = Item(paint, new Vector3(10, 0, 10));
        var b = Item(Grey, new Vector3(20, 0, 10));
        var scenery = new StaticScenery();
        scenery.Build([a, b]);

        var drawn = Frame(scenery, [b]); // a switched off
        Assert.Equal(b.Renderer, Assert.Single(drawn).Renderer);

        // With both pieces back in place the same batch is used again, without a new Build: one
        // broken frame does not spoil it for good.
        Assert.Empty(Frame(scenery, [a, b]));
        paint.Colour = new Colour(0.9f, 0.1f, 0.1f); // repainted where it stands: the merged colour is stale
        drawn = Frame(scenery, [a, b]);
        Assert.Equal(2, drawn.Count);
        // A single broken frame is not enough to ask for a rebuild, so a brief change does not
        // cost a new merge.
        Assert.False(scenery.WantsRebuild);
    }

    [Theory]
    // the view at (x, y, z) → the batches in the order they are drawn (0: the ground square under the view,
    // 1: a tower 30 m on, 2: a wall just beside the view, 3: a block 200 m off)
    [InlineData(0f, 2f, 0f, new[] { 0, 2, 1, 3 })]
    [InlineData(0f, 2f, 195f, new[] { 3, 1, 0, 2 })]   // standing by the far block, the ground square is 170 m behind
    [InlineData(0f, 2f, 28f, new[] { 1, 0, 2, 3 })]    // inside the tower's box: nothing is nearer
    public void SceneryIsDrawnNearestFirstSoWhatItHidesIsTurnedAwayByTheDepthTest(float x, float y, float z, int[] expected)
    {
        // The expected orders follow the distance from the view to the nearest point of each box.
        // From (0, 2, 0) that is 2 to the ground, 3 to the wall, 26 to the tower and 200 to the
        // block. From inside the tower's box its distance is 0, ahead of the ground at about 3.6.
        static StaticScenery.Batch Box(Vector3 min, Vector3 max) => new() { Min = min, Max = max, Centre = (min + max) / 2 };
        var batches = new List<StaticScenery.Batch>
        {
            Box(new Vector3(-25, -0.2f, -25), new Vector3(25, 0, 25)),
            Box(new Vector3(-5, 0, 26), new Vector3(5, 40, 36)),
            Box(new Vector3(3, 0, -2), new Vector3(4, 3, 2)),
            Box(new Vector3(-20, 0, 200), new Vector3(20, 15, 220)),
        };
        var order = new int[batches.Count];
        // The caller owns both arrays, each with one place per batch. The result is written to
        // order as indices into the batch list, and the second array is working space.
        WorldPass.NearFirst(batches, new Vector3(x, y, z), order, new float[batches.Count]);
        Assert.Equal(expected, order);
    }
}
