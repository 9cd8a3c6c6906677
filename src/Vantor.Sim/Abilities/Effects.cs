namespace Vantor.Sim;

public static class Effects
{
    public static void Step(World w) { }

    /// <summary>The source of an instance while its slot still holds the unit that applied it, else −1.</summary>
    public static int SourceOf(World w, EffectInstance inst)
        => inst.Source >= 0 && w.Gen[inst.Source] == inst.SourceGen ? inst.Source : -1;

    /// <summary>What the instance's expressions see: its owner, its source (or the owner) and its values.</summary>
    public static Ctx Context(World w, int owner, EffectInstance inst)
        => Ctx.Make(w, owner, SourceOf(w, inst), inst.Values);

    public static long Absorb(World w, int owner, long amount) => amount;

    public static void RemoveOnDeath(World w, int owner) { }
}
