/*
 * Drives ContactTracker step by step and checks which pairs it reports as begun and which it holds
 * as contacts. The nested Scene keeps the shapes in a list, rebuilds the arrays for Update from it
 * on each step and turns the reported indexes back into ids. The tracker remembers contacts
 * between steps, so the order of Move, Step and Contacts calls matters. Expected results come from
 * hand-worked positions, from a second scene with an all-pairs broad phase, or from a plain
 * recount of overlaps.
 */
using Dodgewing.Platform.Physics;

namespace Dodgewing.Platform.Tests.Physics;

public class ContactTrackerTests
{
    /// <summary>Plain shapes with ids and owners, stepped through the tracker like the world does.</summary>
    private sealed class Scene(IBroadPhase broadPhase)
    {
        public readonly List<(int Id, object Owner, ShapeData Shape)> Shapes = [];
        public readonly ContactTracker Tracker = new(broadPhase);

        public List<(int, int)> Step()
        {
            var shapes = Shapes.Select(s => s.Shape).ToArray();
            Tracker.Update(shapes.Select(s => s.Bounds).ToArray(), shapes, Shapes.Select(s => s.Id).ToArray(), Shapes.Select(s => s.Owner).ToArray());
            var began = new List<(int, int)>();
            // Pairs hold indexes into this step's arrays, so they are turned into ids before
            // Shapes changes and moves the positions.
            foreach (var pair in Tracker.Began)
                began.Add((Shapes[pair.A].Id, Shapes[pair.B].Id));
            return began;
        }

        /// <summary>
        /// Replaces the entry in place, so its index and owner stay the same. An id not in the list
        /// gives index -1 and the indexer throws.
        /// </summary>
        public void Move(int id, ShapeData shape)
        {
            int i = Shapes.FindIndex(s => s.Id == id);
            Shapes[i] = (id, Shapes[i].Owner, shape);
        }

        public long[] Contacts()
        {
            var keys = new long[Tracker.ContactCount];
            Tracker.CopyContacts(keys);
            // Sorting lets two trackers be compared by what they hold, whatever order CopyContacts
            // writes the keys in.
            Array.Sort(keys);
            return keys;
        }
    }

    [Fact]
    public void PairBeginsOnceAndAgainOnlyAfterItSeparated()
    {
        var scene = new Scene(new SpatialHashBroadPhase(1f));
        scene.Shapes.Add((1, "a", ShapeData.Box(0, 0, 0.5f, 0.5f)));
        scene.Shapes.Add((2, "b", ShapeData.Circle(3, 0, 0.5f)));

        // Half width 0.5 plus radius 0.5 puts the limit at x = 1: 1.2 separates the pair, so 0.9
        // begins it again, as does 0 after 5.
        var moves = new (float X, string Began)[]
        {
            (3f, ""), (1f, "1-2"), (0.5f, ""), (0f, ""), (1f, ""),   // touching at 1 still counts as in contact
            (1.2f, ""), (0.9f, "1-2"), (5f, ""), (0f, "1-2"),
        };
        foreach (var (x, expected) in moves)
        {
            scene.Move(2, ShapeData.Circle(x, 0, 0.5f));
            Assert.Equal(expected, string.Join(",", scene.Step().Select(p => $"{p.Item1}-{p.Item2}")));
        }
    }

    [Fact]
    public void ShapesOfOneOwnerNeverPairAndAMissingShapeDropsItsPairs()
    {
        var owner = new object();
        var scene = new Scene(new SpatialHashBroadPhase(1f));
        scene.Shapes.Add((1, owner, ShapeData.Box(0, 0, 1, 1)));
        scene.Shapes.Add((2, owner, ShapeData.Circle(0, 0, 1)));
        scene.Shapes.Add((3, "other", ShapeData.Box(0.5f, 0, 1, 1)));

        // Shapes 1 and 2 overlap completely but share an owner, so only their pairs with 3 appear.
        Assert.Equal([(1, 3), (2, 3)], scene.Step());
        Assert.Empty(scene.Step());

        // Shape 3 sits out a step (its object was inactive): when it comes back, its contacts begin again.
        var third = scene.Shapes[2];
        scene.Shapes.RemoveAt(2);
        Assert.Empty(scene.Step());
        Assert.Equal(0, scene.Tracker.ContactCount);
        // At index 0 shape 3 now comes before the others, yet the pairs must still read lower id
        // first, in id order.
        scene.Shapes.Insert(0, third);
        Assert.Equal([(1, 3), (2, 3)], scene.Step());
    }

    [Fact]
    public void GridAndAllPairsAgreeStepAfterStepWhileShapesMoveComeAndGo()
    {
        // The fixed seed makes a failing run repeatable.
        var random = new Random(12345);
        var grid = new Scene(new SpatialHashBroadPhase(1f));
        var reference = new Scene(new AllPairsBroadPhase());
        int nextId = 1;
        ShapeData RandomShape() => random.Next(2) == 0
            ? ShapeData.Box((float)random.NextDouble() * 12, (float)random.NextDouble() * 12, 0.2f + (float)random.NextDouble(), 0.2f + (float)random.NextDouble())
            : ShapeData.Circle((float)random.NextDouble() * 12, (float)random.NextDouble() * 12, 0.2f + (float)random.NextDouble());

        for (int i = 0; i < 150; i++)
        {
            var entry = (nextId++, (object)$"o{i % 140}", RandomShape());   // a few owners hold two shapes
            grid.Shapes.Add(entry);
            reference.Shapes.Add(entry);
        }

        int beganTotal = 0;
        for (int step = 0; step < 60; step++)
        {
            var began = grid.Step();
            // The comparison includes order, so both broad phases must lead to the same sequence
            // of pairs and not just the same set.
            Assert.Equal(reference.Step(), began);
            Assert.Equal(reference.Contacts(), grid.Contacts());
            beganTotal += began.Count;

            // Move a third of the shapes a little, remove a few, add a few.
            for (int k = 0; k < grid.Shapes.Count; k++)
            {
                // One random draw serves both scenes. Drawing separately for each would make them
                // differ and the comparison meaningless.
                if (random.Next(3) != 0) continue;
                var s = grid.Shapes[k].Shape;
                var moved = s.IsCircle
                    ? ShapeData.Circle(s.X + (float)(random.NextDouble() - 0.5), s.Y - 0.3f, s.A)
                    : ShapeData.Box(s.X + (float)(random.NextDouble() - 0.5), s.Y - 0.3f, s.A, s.B);
                grid.Move(grid.Shapes[k].Id, moved);
                reference.Move(grid.Shapes[k].Id, moved);
            }
            for (int k = 0; k < 3; k++)
            {
                // The same index removes the same shape from both, because the two lists are
                // changed in step.
                int at = random.Next(grid.Shapes.Count);
                grid.Shapes.RemoveAt(at);
                reference.Shapes.RemoveAt(at);
                // The tuple is filled left to right, so the owner's number is one above the id: id
                // 151 gets "n152". Each added shape still has an owner of its own.
                var entry = (nextId++, (object)$"n{nextId}", RandomShape());
                grid.Shapes.Add(entry);
                reference.Shapes.Add(entry);
            }
        }
        // Two empty results would also agree, so this makes sure the scenes really produced
        // contacts.
        Assert.True(beganTotal > 100, $"the run should exercise many contacts, saw {beganTotal}");
    }

    // Few contacts (sorted by comparison) and thousands (sorted by radix passes), with ids spread over several bytes.
    [Theory]
    [InlineData(40, 20f, 1)]
    [InlineData(600, 8f, 1)]
    [InlineData(600, 8f, 70001)]
    public void BeganAndContactsEqualAPlainRecountOfEveryStep(int count, float extent, int idStride)
    {
        // Each case gets its own repeatable scene. With stride 70001 the highest id is 1 + 599 *
        // 70001 = 41930600, which needs four bytes.
        var random = new Random(count + idStride);
        var scene = new Scene(new SpatialHashBroadPhase(1f));
        for (int i = 0; i < count; i++)
            scene.Shapes.Add((1 + i * idStride, $"o{i}", ShapeData.Circle((float)random.NextDouble() * extent, (float)random.NextDouble() * extent, 0.3f)));

        var before = new HashSet<(int, int)>();
        for (int step = 0; step < 25; step++)
        {
            // The recount tests the shapes directly, with no broad phase. Requiring p.Id < q.Id
            // counts a pair once, lower id first, and owners can be ignored since each shape has a
            // different one.
            var now = new HashSet<(int, int)>();
            foreach (var p in scene.Shapes)
                foreach (var q in scene.Shapes)
                    if (p.Id < q.Id && ShapeData.Overlap(p.Shape, q.Shape))
                        now.Add((p.Id, q.Id));

            var began = scene.Step();
            // Begun pairs are those touching now but not one step earlier, and they must come
            // sorted by first id, then second.
            Assert.Equal(now.Except(before).OrderBy(p => p.Item1).ThenBy(p => p.Item2), began);
            Assert.Equal(now.Select(p => ContactTrackerPairKey(p.Item1, p.Item2)).Order(), scene.Contacts());
            // The higher id is passed first on purpose: the answer must not depend on argument
            // order.
            Assert.All(now, p => Assert.True(scene.Tracker.IsTouching(p.Item2, p.Item1)));
            before = now;

            for (int k = 0; k < scene.Shapes.Count; k++)
            {
                var s = scene.Shapes[k].Shape;
                // Each axis moves by at most 0.2 while circles touch up to 0.6 apart, so many
                // contacts last over several steps while others begin or end.
                scene.Move(scene.Shapes[k].Id, ShapeData.Circle(s.X + (float)(random.NextDouble() - 0.5) * 0.4f, s.Y + (float)(random.NextDouble() - 0.5) * 0.4f, s.A));
            }
        }
        // This id is one stride past the last one used, so no shape has it: with 40 shapes and
        // stride 1 it is 41.
        Assert.False(scene.Tracker.IsTouching(1, 1 + count * idStride));
    }

    /// <summary>
    /// Must match the layout CopyContacts writes: a in the upper 32 bits, b in the lower, so
    /// sorting keys sorts by a, then b. The pair (1, 3) gives 4294967299. The uint cast keeps a
    /// negative b from overwriting the upper half.
    /// </summary>
    private static long ContactTrackerPairKey(int a, int b) => ((long)a << 32) | (uint)b;
}
