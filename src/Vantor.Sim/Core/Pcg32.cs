namespace Vantor.Sim;

public struct Pcg32
{
    public ulong State;
    public ulong Inc;

    public Pcg32(ulong seed)
    {
        State = seed;
        Inc = 1;
    }
}
