namespace Vantor.Sim;

public sealed class Camp
{
    public int Side;
    public int X, Y;
    public int[] Units = System.Array.Empty<int>();
}
