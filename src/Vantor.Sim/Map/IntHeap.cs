namespace Vantor.Sim;

/// <summary>Fixed-capacity binary min-heap of (key, value ≥ 0) pairs; equal keys pop the smaller value first.</summary>
public sealed class IntHeap
{
    // Each pair packed as key × 2^32 + value: one comparison orders by key, then value. The values are cells, never
    // negative, so the packed order is the pair order.
    private readonly long[] _items;
    public int Count;

    public IntHeap(int capacity) => _items = new long[capacity];

    public int Capacity => _items.Length;

    public bool Full => Count == _items.Length;

    public void Clear() => Count = 0;

    /// <summary>Adds a pair; ignored when the heap is full (callers check <see cref="Full"/>).</summary>
    public void Push(int key, int val)
    {
        long[] a = _items;
        if (Count == a.Length) return;
        long item = ((long)key << 32) | (uint)val;
        int i = Count++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            long up = a[p];
            if (item >= up) break;
            a[i] = up;
            i = p;
        }
        a[i] = item;
    }

    /// <summary>Removes the smallest pair; only valid while <see cref="Count"/> is above zero.</summary>
    public int Pop(out int key)
    {
        long[] a = _items;
        long first = a[0];
        key = (int)(first >> 32);
        int n = --Count;
        if (n > 0)
        {
            long last = a[n];
            int i = 0;
            while (true)
            {
                int c = 2 * i + 1;
                if (c >= n) break;
                long child = a[c];
                if (c + 1 < n && a[c + 1] < child) child = a[++c];
                if (child >= last) break;
                a[i] = child;
                i = c;
            }
            a[i] = last;
        }
        return (int)first;
    }
}
