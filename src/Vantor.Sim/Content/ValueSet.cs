namespace Vantor.Sim;

/// <summary>Current values of an ability or effect: name ids and Fx values in parallel, scanned linearly.</summary>
public sealed class ValueSet
{
    public static readonly ValueSet Empty = new(System.Array.Empty<int>(), System.Array.Empty<long>());

    public readonly int[] Keys;
    public readonly long[] Vals;

    public ValueSet(int[] keys, long[] vals)
    {
        if (keys.Length != vals.Length) throw new ArgumentException("keys and values differ in length");
        Keys = keys;
        Vals = vals;
    }

    public bool TryGet(int name, out long value)
    {
        var keys = Keys;
        for (int i = 0; i < keys.Length; i++)
        {
            if (keys[i] == name) { value = Vals[i]; return true; }
        }
        value = 0;
        return false;
    }
}
