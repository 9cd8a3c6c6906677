namespace Vantor.Sim;

/// <summary>One neutral camp: its slots and their homes, and whether it is idle, fighting or walking home.</summary>
public sealed class Camp
{
    public const byte Idle = 0, Aggro = 1, Return = 2;

    public CampDef Def;
    public int Side;
    public int X, Y;
    public int[] Units;
    public int[] HomeX, HomeY;
    public byte State;
    public int Target = -1;
    public int LastHitTick;
    public int EmptyTick = -1;
    public bool Spawned;

    /// <summary>A camp with no definition; its homes default to its centre.</summary>
    public Camp() : this(new CampDef(), 0, 0, 0) { }

    public Camp(CampDef def, int side, int x, int y)
    {
        Def = def;
        Side = side;
        X = x;
        Y = y;
        int n = def.Units.Length;
        Units = new int[n];
        HomeX = new int[n];
        HomeY = new int[n];
        for (int s = 0; s < n; s++)
        {
            Units[s] = -1;
            int ox = s == 0 ? 0 : s % 2 == 1 ? -90 : 90;
            int oy = s == 0 ? 0 : s <= 2 ? 70 : -70;
            HomeX[s] = x + ox * Fix.One;
            HomeY[s] = y + oy * Fix.One;
        }
    }

    public int HomeXOf(int slot) => slot < HomeX.Length ? HomeX[slot] : X;

    public int HomeYOf(int slot) => slot < HomeY.Length ? HomeY[slot] : Y;
}
