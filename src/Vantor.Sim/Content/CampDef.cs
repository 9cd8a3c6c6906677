namespace Vantor.Sim;

/// <summary>One jungle camp type. A camp with a first spawn time of its own is a boss on its own schedule.</summary>
public sealed class CampDef
{
    public string Id = "";
    public string Kind = "";
    public UnitDef[] Units = System.Array.Empty<UnitDef>();
    public int FirstSpawn = -1;
    public int Respawn = -1;

    public bool Boss => FirstSpawn >= 0;
}
