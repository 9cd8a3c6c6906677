namespace Vantor.Sim;

public static class Abilities
{
    public static void Step(World w) { }

    public static void SetupHero(World w, int e, AbilityDef[] defs) { }

    public static int CmdCast(World w, int e, int slot, int target, bool hasPoint, int px, int py, int dx, int dy) => 0;

    public static int CmdLevelUp(World w, int e, int slot) => 0;

    public static int CmdTalent(World w, int e, int slot) => 0;

    public static EffectDef Patched(World w, int source, EffectDef def) => def;
}
