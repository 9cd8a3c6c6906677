namespace Vantor.Sim;

/// <summary>One ability a hero has learned or may learn, or the active ability of one held item.</summary>
public sealed class AbilityInstance
{
    public AbilityDef Def;
    public int Slot;
    public int Rank;
    public int ReadyTick;
    public int ItemIndex = -1;
    public bool TalentActive;
    public ValueSet Values = ValueSet.Empty;

    /// <summary>Values per rank and talent, built with the hero so a rank change allocates nothing; null to build on demand.</summary>
    internal ValueSet?[]? RankValues;

    /// <summary>Passive effects made by the ability's learn actions; replaced on every rank change.</summary>
    public readonly List<EffectInstance> Learned = new(4);

    /// <summary>Talent-patched effect definitions, so every application shares one clone. Look-ups only.</summary>
    public readonly Dictionary<EffectDef, EffectDef> Patched = new(ReferenceEqualityComparer.Instance);

    public AbilityInstance(AbilityDef def) => Def = def;

    public void Learn(EffectInstance e)
    {
        Learned.Add(e);
        e.Holders++;
    }

    public void ClearLearned()
    {
        for (int k = 0; k < Learned.Count; k++) Learned[k].Holders--;
        Learned.Clear();
    }
}
