namespace Vantor.Sim;

/// <summary>The talent of an ability: value changes, extra actions and effect patches.</summary>
public sealed class TalentDef
{
    public string Id = "";
    public string Name = "";
    public string Description = "";
    public ValueChange[] ValueChanges = System.Array.Empty<ValueChange>();
    public ActionDef[] ExtraActions = ActionDef.None;
    public EffectPatch[] EffectPatches = System.Array.Empty<EffectPatch>();
}

/// <summary>A talent's change of one ability value.</summary>
public sealed class ValueChange
{
    public const byte Add = 0, Multiply = 1, Set = 2;

    public int Name;
    public byte Op;
    public long Amount;
}

/// <summary>Triggers and modifiers a talent adds to one effect.</summary>
public sealed class EffectPatch
{
    public EffectDef? Effect;
    public TriggerDef[] AddTriggers = System.Array.Empty<TriggerDef>();
    public ModifierDef[] AddModifiers = System.Array.Empty<ModifierDef>();
}
