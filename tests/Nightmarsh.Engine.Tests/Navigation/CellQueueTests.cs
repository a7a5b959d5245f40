/*
 * Runs CellQueue and the runtime's PriorityQueue side by side through the same random mix of
 * insertions and removals and requires identical output. The comparison includes ties, for which
 * PriorityQueue does not promise first in, first out, so a queue that is merely sorted correctly
 * would not pass.
 */
using Nightmarsh.Engine.Navigation;

namespace Nightmarsh.Engine.Tests.Navigation;

public class CellQueueTests
{
    /// <summary>Routes must not change with the open set: cells of equal priority leave in the runtime queue's order.</summary>
    [Theory]
    [InlineData(1, 4)]
    [InlineData(2, 40)]
    [InlineData(3, 4000)]
    public void Gives_cells_in_the_same_order_as_the_runtime_priority_queue_ties_included(int seed, int distinctPriorities)
    {
        var random = new Random(seed);
        var mine = new CellQueue();
        var reference = new PriorityQueue<int, float>();
        var fromMine = new List<int>();
        var fromReference = new List<int>();
        for (int round = 0; round < 3; round++)
        {
            // The same queue is reused for three rounds, so Clear must leave nothing behind that
            // affects later order.
            mine.Clear();
            reference.Clear();
            for (int i = 0; i < 5000; i++)
            {
                if (random.Next(3) == 0 && mine.Count > 0)
                {
                    Assert.True(mine.TryDequeue(out int a));
                    Assert.True(reference.TryDequeue(out int b, out _));
                    fromMine.Add(a);
                    fromReference.Add(b);
                    continue;
                }
                // Few distinct priorities force many ties: seed 1 has just 0, 0.5, 1 and 1.5.
                // Multiples of 0.5 are exact as floats, so equal priorities really compare equal.
                float priority = random.Next(distinctPriorities) * 0.5f;
                mine.Enqueue(i, priority);
                reference.Enqueue(i, priority);
            }
            while (mine.TryDequeue(out int a)) fromMine.Add(a);
            while (reference.TryDequeue(out int b, out _)) fromReference.Add(b);
        }
        Assert.Equal(fromReference, fromMine);
        Assert.False(mine.TryDequeue(out _));
    }
}
