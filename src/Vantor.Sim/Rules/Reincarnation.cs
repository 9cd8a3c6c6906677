namespace Vantor.Sim;

/// <summary>
/// Effects that prevent death turn a lethal blow into a short untouchable pause, after which the hero returns
/// with full hit points and mana. The killer is paid as for a death.
/// </summary>
public static class Reincarnation
{
    public static readonly int Lethal = Names.Id("lethal_damage");
    public static readonly int Reborn = Names.Id("reincarnated");
    public static readonly int ManaCost = Names.Id("mana");

    private const long One = Fx.One;

    /// <summary>Called when a hit leaves the hero below one hit point; true when the death is prevented.</summary>
    public static bool TryPrevent(World w, int e, int source)
    {
        if (w.Kind[e] != UnitDef.Hero) return false;
        bool saved = false;
        List<EffectInstance> fxs = w.Fxs[e];
        for (int k = 0; k < fxs.Count && !saved; k++)
        {
            EffectInstance inst = fxs[k];
            if (inst.Def is not { PreventDeath: true }) continue;
            AbilityInstance? a = AbilityOf(w, e, inst);
            if (a == null)
            {
                // Protection without an ability behind it is spent by the one save.
                Effects.Remove(w, e, inst, Ev.Removed);
                saved = true;
            }
            else if (w.Tick >= a.ReadyTick)
            {
                long cost = Abilities.Value(a, ManaCost);
                if (w.Mana[e] * One < cost) continue;
                w.Mana[e] -= (int)(cost / One);
                a.ReadyTick = w.Tick + Abilities.CooldownTicks(w, e, a);
                saved = true;
            }
        }
        if (!saved) return false;

        w.Hp[e] = 1;
        w.ReincarnateTick[e] = w.Tick + Effects.Ticks(w.Balance.Get("reincarnate_delay"));
        w.Order[e] = World.OrderNone;
        w.Mode[e] = World.ModeIdle;
        w.Target[e] = -1;
        w.Casting[e] = false;
        w.AttackPhase[e] = Combat.None;
        Motion.Force(w, e);
        w.Emit(Lethal, source, e);
        Econ.OnKill(w, e, source);
        return true;
    }

    /// <summary>The hero or item ability whose learn actions made <paramref name="inst"/>, or null.</summary>
    public static AbilityInstance? AbilityOf(World w, int e, EffectInstance inst)
    {
        AbilityInstance[]? abl = w.Abl[e];
        if (abl != null)
            for (int k = 0; k < abl.Length; k++)
                if (abl[k].Learned.Contains(inst)) return abl[k];
        ItemInstance?[]? inv = w.Inv[e];
        if (inv != null)
            for (int s = 0; s < Items.Slots; s++)
                if (inv[s]?.Ability is { } a && a.Learned.Contains(inst)) return a;
        return null;
    }

    public static void Step(World w)
    {
        for (int e = 0; e < w.Count; e++)
        {
            int at = w.ReincarnateTick[e];
            if (at < 0 || w.Tick < at) continue;
            w.ReincarnateTick[e] = -1;
            Effects.Strip(w, e, EffectDef.TagDebuff, Dispel.Strong);
            Motion.Force(w, e);
            w.Hp[e] = w.MaxHp[e];
            w.Mana[e] = w.MaxMana[e];
            w.Emit(Reborn, -1, e);
        }
    }
}
