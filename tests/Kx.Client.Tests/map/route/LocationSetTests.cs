using Kx.Map.Route;

namespace Kx.Client.Tests.Map.Route;

public class LocationSetTests
{
    [Fact]
    public void New_members_take_the_most_recently_vacated_slot_and_an_emptied_set_starts_over()
    {
        var set = new LocationSet(ordered: true);
        var nodes = Enumerable.Range(0, 6).Select(i => new Location(i, 0)).ToArray();
        foreach (var node in nodes[..4])
        {
            set.Add(node);
        }

        // Slot 1 is vacated first and slot 2 last, so the next node, (4,0), takes slot 2 and (5,0)
        // takes slot 1.
        set.Remove(nodes[1]);
        set.Remove(nodes[2]);
        set.Add(nodes[4]);
        set.Add(nodes[5]);
        Assert.Equal(["(0,0)", "(5,0)", "(4,0)", "(3,0)"], set.Select(l => l.ToString()));

        // The copy is needed because the loop removes members from the set it walks over.
        foreach (var node in set.ToArray())
        {
            set.Remove(node);
        }

        set.Add(nodes[2]);
        // Slot 3 was vacated last, yet the node gets slot 0, because emptying the set forgets the
        // vacated slots.
        Assert.Equal(0, nodes[2].slot);
    }

    /// <summary>
    /// A set that outgrew its scan phase and then emptied out (as a search's open set does in a
    /// corridor) keeps its buckets; a cleared one scans again. Either way the pick is the first
    /// lowest f in slot order, including after a cost is lowered.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Best_member_holds_after_the_set_empties_or_is_cleared(bool clear)
    {
        var set = new LocationSet(ordered: true);
        var nodes = Enumerable.Range(0, 12).Select(i => new Location(i, 0) { f = 50 - i }).ToArray();
        foreach (var node in nodes)
        {
            set.Add(node);
        }

        Assert.Same(nodes[11], set.Best);
        if (clear)
        {
            // Cleared members keep a stale mark, which the finder's next search resets.
            set.Clear();
            foreach (var node in nodes)
            {
                node.Reset(1);
            }
        }
        else
        {
            foreach (var node in nodes)
            {
                set.Remove(node);
            }
        }

        Assert.Null(set.Best);
        nodes[0].f = 7;
        nodes[1].f = 5;
        nodes[2].f = 5;
        set.Add(nodes[0]);
        set.Add(nodes[1]);
        set.Add(nodes[2]);
        Assert.Same(nodes[1], set.Best);
        nodes[2].f = 4;
        set.Lowered(nodes[2]);
        Assert.Same(nodes[2], set.Best);
        set.Remove(nodes[2]);
        nodes[0].f = 5;
        set.Lowered(nodes[0]);
        Assert.Same(nodes[0], set.Best);
    }

    /// <summary>
    /// Random adds, removals and lowered costs against a plain model of the slot rules: the set
    /// iterates in the model's order, and its best member is the first lowest f of that order.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Iteration_order_and_best_member_match_a_model_of_the_slot_rules(int seed)
    {
        var random = new Random(seed);
        var set = new LocationSet(ordered: true);
        // A null entry marks a vacated slot, and the stack hands the latest one out first.
        var slots = new List<Location?>();
        var vacated = new Stack<int>();
        var pool = Enumerable.Range(0, 40).Select(i => new Location(i, i)).ToArray();
        for (var step = 0; step < 5000; step++)
        {
            var node = pool[random.Next(pool.Length)];
            var op = random.Next(3);
            if (op == 0 && !set.Contains(node))
            {
                // Only 20 costs for up to 40 members make ties common, and ties are what the slot
                // order has to settle.
                node.f = random.Next(20);
                set.Add(node);
                if (vacated.Count > 0)
                {
                    slots[vacated.Pop()] = node;
                }
                else
                {
                    slots.Add(node);
                }
            }
            else if (op == 1 && set.Contains(node))
            {
                set.Remove(node);
                var index = slots.IndexOf(node);
                slots[index] = null;
                vacated.Push(index);
                if (slots.All(s => s == null))
                {
                    slots.Clear();
                    vacated.Clear();
                }
            }
            else if (op == 2 && set.Contains(node) && node.f > 0)
            {
                // The cost always falls by at least 1 and never below 0: from 5 it becomes 0 to 4.
                node.f -= random.Next(1, node.f + 1);
                set.Lowered(node);
            }

            var expected = slots.Where(s => s != null).Select(s => s!).ToList();
            Assert.Equal(expected, set.ToList());
            Location? first = null;
            foreach (var member in expected)
            {
                if (first == null || member.f < first.f)
                {
                    first = member;
                }
            }

            Assert.Same(first, set.Best);
        }
    }
}

/// <summary>
/// The ordered set's buckets by f on costs far from the usual small ones: negative, very large
/// (sharing the first and last bucket) and spread wide (buckets grown during use). The best
/// member is still exactly the first lowest f in slot order.
/// </summary>
public class LocationSetBucketTests
{
    [Theory]
    [InlineData(-40, 40)]
    [InlineData((1 << 22) - 30, (1 << 22) + 30)]
    [InlineData(0, 1 << 20)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void Best_member_is_the_first_lowest_f_for_any_cost_range(int low, int high)
    {
        var random = new Random(low ^ high);
        var set = new LocationSet(ordered: true);
        var pool = Enumerable.Range(0, 300).Select(i => new Location(i, 0)).ToArray();
        int Cost() => (int)random.NextInt64(low, (long)high + 1);
        for (var step = 0; step < 20000; step++)
        {
            var node = pool[random.Next(pool.Length)];
            switch (random.Next(4))
            {
                case 0 or 1 when !set.Contains(node):
                    node.f = Cost();
                    set.Add(node);
                    break;
                case 2 when set.Contains(node):
                    set.Remove(set.Best!);
                    break;
                case 3 when set.Contains(node):
                    node.f = (int)random.NextInt64(low, (long)node.f + 1);
                    set.Lowered(node);
                    break;
            }

            if (step % 5000 == 4999)
            {
                set.Clear();
                foreach (var member in pool)
                {
                    member.setId = 0;
                }
            }

            Assert.Same(LiteralScan.Best(set), set.Best);
        }
    }
}
