/*
 * Checks AabbTree against a brute-force record of the same items. The main test drives random
 * inserts, moves and removals through the tree while two dictionaries keep each item's exact box
 * and proxy, then asserts that overlap and ray queries report each item a direct box test finds.
 * The second test covers when a moved item keeps its leaf. Both visitors only gather item numbers,
 * so a wrong result points at the tree.
 */
using System.Numerics;
using Ironline.Engine.Physics;

namespace Ironline.Engine.Tests.Physics;

public class AabbTreeTests
{
    /// <summary>
    /// One struct serves both query kinds. Returning true, or the unchanged maxT, keeps a query
    /// from ending early or shortening its ray. The caller must set found, since a default struct
    /// leaves it null.
    /// </summary>
    struct Collect : ITreeOverlapVisitor, ITreeRayVisitor
    {
        public HashSet<int> found;
        public bool Visit(int proxy, int item) { found.Add(item); return true; }
        public float Visit(int proxy, int item, float maxT) { found.Add(item); return maxT; }
    }

    static Aabb RandomBox(Random rng, float world, float maxSize)
    {
        // Centres fill a slab a fifth as high as it is wide. The 0.05 floor on the half extents
        // keeps min below max on each axis.
        var c = new Vector3((float)rng.NextDouble() * world, (float)rng.NextDouble() * world * 0.2f, (float)rng.NextDouble() * world);
        var e = new Vector3(0.05f + (float)rng.NextDouble() * maxSize, 0.05f + (float)rng.NextDouble() * maxSize, 0.05f + (float)rng.NextDouble() * maxSize);
        return new Aabb(c - e, c + e);
    }

    [Fact]
    public void Queries_never_miss_an_overlapping_item_through_inserts_moves_and_removals()
    {
        // The fixed seed repeats the same sequence each run, so a failure can be reproduced.
        var rng = new Random(7);
        var tree = new AabbTree();
        var boxes = new Dictionary<int, Aabb>();
        var proxies = new Dictionary<int, int>();
        int nextItem = 0;
        for (int round = 0; round < 40; round++)
        {
            for (int i = 0; i < 30; i++)
            {
                // Mostly small items with the odd huge one, as a swelling blast sphere is.
                var b = RandomBox(rng, 200f, rng.Next(20) == 0 ? 80f : 3f);
                boxes[nextItem] = b;
                proxies[nextItem] = tree.Insert(b, nextItem);
                nextItem++;
            }
            // The keys are copied because the body removes and rewrites entries.
            foreach (int item in boxes.Keys.ToList())
            {
                // Of ten rolls, 0 removes, 1 to 4 move the item by up to 3 m in x and z, and 5 to
                // 9 leave it alone.
                int roll = rng.Next(10);
                if (roll == 0)
                {
                    tree.Remove(proxies[item]);
                    boxes.Remove(item);
                    proxies.Remove(item);
                }
                else if (roll < 5)
                {
                    var d = new Vector3((float)rng.NextDouble() - 0.5f, 0, (float)rng.NextDouble() - 0.5f) * 6f;
                    var b = new Aabb(boxes[item].min + d, boxes[item].max + d);
                    boxes[item] = b;
                    tree.Move(proxies[item], b, d);
                }
            }
            if (round % 10 == 9) tree.Rebuild(); // the queries below must hold after a rebuild too
            tree.Validate();

            var q = RandomBox(rng, 200f, 20f);
            var visitor = new Collect { found = new HashSet<int>() };
            tree.Query(q, ref visitor);
            // Only misses fail: the tree may report extra items, because its leaves hold enlarged
            // boxes.
            foreach (var (item, b) in boxes)
                if (b.Overlaps(q)) Assert.Contains(item, visitor.found);

            // The ray starts outside the slab at x = -10 and heads along +x. Crossing to x = 200
            // takes at most about 235 m, within its 300 m.
            var origin = new Vector3(-10, 5, (float)rng.NextDouble() * 200f);
            var dir = Vector3.Normalize(new Vector3(1f, -0.02f, (float)rng.NextDouble() - 0.5f));
            var rayVisitor = new Collect { found = new HashSet<int>() };
            tree.RayCast(origin, dir, 300f, ref rayVisitor);
            var inv = new Vector3(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
            foreach (var (item, b) in boxes)
                if (b.RayOverlaps(origin, inv, 300f)) Assert.Contains(item, rayVisitor.found);
        }
        Assert.Equal(boxes.Count, tree.proxyCount);
        // Removing a tenth each round settles near 270 items, so a height of 40 or more would mean
        // the tree had become badly unbalanced.
        Assert.True(tree.height < 40, $"tree height {tree.height} for {boxes.Count} items");
    }

    [Fact]
    public void A_slowly_moving_item_keeps_its_leaf_until_it_leaves_the_enlarged_box()
    {
        var tree = new AabbTree { margin = 0.1f };
        var b = new Aabb(Vector3.Zero, Vector3.One);
        int p = tree.Insert(b, 0);
        var step = new Vector3(0.01f, 0, 0);
        // A 0.01 step stays within the 0.1 margin, so Move returns false; the 5 m jump leaves the
        // box and returns true.
        Assert.False(tree.Move(p, new Aabb(b.min + step, b.max + step), step));
        var jump = new Vector3(5f, 0, 0);
        Assert.True(tree.Move(p, new Aabb(b.min + jump, b.max + jump), jump));
        Assert.True(tree.GetFatBox(p).Contains(new Aabb(b.min + jump, b.max + jump)));
    }
}
