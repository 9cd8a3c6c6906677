namespace Vantor.Sim;

/// <summary>Fixed-capacity binary min-heap of (key, value) pairs; equal keys pop the smaller value first.</summary>
public sealed class IntHeap
{
    private readonly int[] _key;
    private readonly int[] _val;
    public int Count;

    public IntHeap(int capacity)
    {
        _key = new int[capacity];
        _val = new int[capacity];
    }

    public int Capacity => _key.Length;

    public bool Full => Count == _key.Length;

    public void Clear() => Count = 0;

    private static bool Less(int ka, int va, int kb, int vb) => ka < kb || (ka == kb && va < vb);

    /// <summary>Adds a pair; ignored when the heap is full (callers check <see cref="Full"/>).</summary>
    public void Push(int key, int val)
    {
        if (Count == _key.Length) return;
        int i = Count++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (!Less(key, val, _key[p], _val[p])) break;
            _key[i] = _key[p];
            _val[i] = _val[p];
            i = p;
        }
        _key[i] = key;
        _val[i] = val;
    }

    /// <summary>Removes the smallest pair; only valid while <see cref="Count"/> is above zero.</summary>
    public int Pop(out int key)
    {
        key = _key[0];
        int top = _val[0];
        int n = --Count;
        if (n > 0)
        {
            int k = _key[n], v = _val[n];
            int i = 0;
            while (true)
            {
                int c = 2 * i + 1;
                if (c >= n) break;
                if (c + 1 < n && Less(_key[c + 1], _val[c + 1], _key[c], _val[c])) c++;
                if (!Less(_key[c], _val[c], k, v)) break;
                _key[i] = _key[c];
                _val[i] = _val[c];
                i = c;
            }
            _key[i] = k;
            _val[i] = v;
        }
        return top;
    }
}
