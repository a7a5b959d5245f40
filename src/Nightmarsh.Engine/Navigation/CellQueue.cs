namespace Nightmarsh.Engine.Navigation;

/// <summary>
/// The route search's open set: a four-way min-heap of cells by priority, laid out and sifted exactly as the
/// runtime's priority queue does (so cells of equal priority come out in the same order), on one reused array of
/// plain pairs with direct float comparisons. Priorities are finite.
/// </summary>
public sealed class CellQueue
{
    private (int Cell, float Priority)[] nodes = new (int, float)[256];
    private int size;

    public int Count => size;

    public void Clear() => size = 0;

    public void Enqueue(int cell, float priority)
    {
        if (size == nodes.Length) Array.Resize(ref nodes, nodes.Length * 2);
        int index = size++;
        var items = nodes;
        while (index > 0)
        {
            int parent = (index - 1) >> 2;
            if (priority < items[parent].Priority)
            {
                items[index] = items[parent];
                index = parent;
            }
            else break;
        }
        items[index] = (cell, priority);
    }

    public bool TryDequeue(out int cell)
    {
        if (size == 0) { cell = 0; return false; }
        var items = nodes;
        cell = items[0].Cell;
        int last = --size;
        if (last > 0) SiftDown(items[last], last);
        return true;
    }

    private void SiftDown((int Cell, float Priority) node, int count)
    {
        var items = nodes;
        int index = 0;
        int first;
        while ((first = (index << 2) + 1) < count)
        {
            int min = first;
            float minPriority = items[first].Priority;
            int end = Math.Min(first + 4, count);
            for (int child = first + 1; child < end; child++)
                if (items[child].Priority < minPriority) { min = child; minPriority = items[child].Priority; }
            if (node.Priority <= minPriority) break;
            items[index] = items[min];
            index = min;
        }
        items[index] = node;
    }
}
