namespace Vantor.Sim;

public sealed class UnitDef
{
    public const byte Hero = 0, Creep = 1, Tower = 2, Core = 3, Ward = 4;
}
