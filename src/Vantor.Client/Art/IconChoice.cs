/*
 * Maps the Deed flags of an ability, effect or item, with its targeting and the hero's weapon, to
 * the symbols an icon shows. Candidates ranks motifs so that a telling combination of flags comes
 * before the plain flag it contains, and leaves the picking to its caller. Badge takes the main
 * motif and looks for a second symbol that adds something, asking Shows what the main one already
 * conveys. The methods keep no state; the ranking lives in the order of statements and table rows.
 */
using Vantor.Client.View;
using Vantor.Sim;

namespace Vantor.Client.Art;

/// <summary>
/// Chooses the motifs of an icon from what its ability, effect or item does: the main motif in order
/// of preference (so a hero's abilities can each take a different one), and a corner badge for a
/// second thing it does.
/// </summary>
public static class IconChoice
{
    /// <summary>
    /// True when d shares at least one bit with any, so a combined argument such as Deed.Slow |
    /// Deed.Disarm means either of them. Requiring both takes two calls.
    /// </summary>
    private static bool Has(Deed d, Deed any) => (d & any) != 0;

    /// <summary>
    /// A weapon without an arm of its own falls to Mace instead of throwing.
    /// </summary>
    public static Motif WeaponMotif(HeroRig.Weapon w) => w switch
    {
        HeroRig.Weapon.Sword => Motif.Sword, HeroRig.Weapon.GreatSword => Motif.Broadsword, HeroRig.Weapon.Katana => Motif.Katana,
        HeroRig.Weapon.Saber => Motif.Saber, HeroRig.Weapon.Hammer => Motif.Hammer, HeroRig.Weapon.Club => Motif.Club,
        HeroRig.Weapon.Fists => Motif.Fist, HeroRig.Weapon.Daggers => Motif.Daggers, HeroRig.Weapon.Bow => Motif.Bow,
        HeroRig.Weapon.Staff => Motif.Staff, HeroRig.Weapon.Wand => Motif.Wand, HeroRig.Weapon.Gun => Motif.Bullet,
        _ => Motif.Mace,
    };

    /// <summary>
    /// The weapon decides first, and deeds count only for weapons not named here. A staff with both
    /// Slow and Stun gives IceShard, since Slow is tested before Stun.
    /// </summary>
    private static Motif Missile(HeroRig.Weapon w, Deed d) => w switch
    {
        HeroRig.Weapon.Bow => Motif.Arrow,
        HeroRig.Weapon.Gun => Motif.Bullet,
        HeroRig.Weapon.Club or HeroRig.Weapon.Fists or HeroRig.Weapon.Hammer => Motif.Boulder,
        _ => Has(d, Deed.Slow) ? Motif.IceShard : Has(d, Deed.Stun) ? Motif.Bolt : Motif.Fireball,
    };

    /// <summary>
    /// Motifs for an ability in order of preference; <paramref name="weapon"/> is its hero's weapon, or
    /// none for items. With <paramref name="everyMotif"/> every other motif follows, so a free one is
    /// always found.
    /// </summary>
    public static List<Motif> Candidates(Deed d, byte targeting, HeroRig.Weapon? weapon, bool everyMotif = true)
    {
        var r = new List<Motif>();
        // Keeps a motif at the first place it earned and drops later matches, so moving a line
        // changes the ranking. Arguments are evaluated even when the condition is false.
        void Add(bool when, Motif m) { if (when && !r.Contains(m)) r.Add(m); }
        bool hurts = Has(d, Deed.Damage);
        bool self = Has(d, Deed.AroundSelf);
        // How a plain strike looks: the hero's weapon, or without one Fireball for magic and Sword
        // otherwise.
        Motif arms = weapon is { } w ? WeaponMotif(w) : Has(d, Deed.Magic) ? Motif.Fireball : Motif.Sword;

        Add(Has(d, Deed.Duel), Motif.Duel);
        Add(Has(d, Deed.Lifesteal), Motif.Fang);
        Add(Has(d, Deed.Ward), Motif.Totem);
        Add(Has(d, Deed.Hex), Motif.Hex);
        Add(Has(d, Deed.Taunt), Motif.Taunt);
        Add(Has(d, Deed.Undying), Motif.Ankh);
        Add(Has(d, Deed.ManaBurn), Motif.ManaBurn);
        // Dash pairs stand before Dash alone. Dash, Stun and Damage together give Dash, then
        // Slash, and the bare Dash line adds nothing new.
        Add(Has(d, Deed.Dash) && Has(d, Deed.Zone), Motif.Whirlwind);
        Add(Has(d, Deed.Dash) && Has(d, Deed.Stun), Motif.Dash);
        Add(Has(d, Deed.Dash) && hurts, Motif.Slash);
        Add(Has(d, Deed.Dash), Motif.Dash);
        Add(Has(d, Deed.Blink) && hurts, Motif.Slash);
        Add(Has(d, Deed.Blink), Motif.Blink);
        // The fallback to Bow only satisfies Missile's non-null parameter. With no weapon the
        // condition is false, the result is discarded, and the next line supplies Arrow.
        Add(Has(d, Deed.Projectile) && weapon != null, Missile(weapon ?? HeroRig.Weapon.Bow, d));
        Add(Has(d, Deed.Projectile), Motif.Arrow);
        Add(Has(d, Deed.Cone) && weapon == HeroRig.Weapon.Bow, Motif.Volley);
        Add(Has(d, Deed.Cone), Motif.Cleave);
        Add(Has(d, Deed.Line) && Has(d, Deed.Stun), Motif.Spikes);
        Add(Has(d, Deed.Line) && hurts, Motif.Fissure);
        Add(Has(d, Deed.Zone) && Has(d, Deed.Root), Motif.Chain);
        Add(Has(d, Deed.Zone) && Has(d, Deed.Heal), Motif.Sun);
        Add(Has(d, Deed.Zone) && Has(d, Deed.Curse), Motif.Sigil);
        Add(Has(d, Deed.Zone) && Has(d, Deed.Weaken), Motif.Acid);
        Add(Has(d, Deed.Zone) && hurts, Motif.Storm);
        Add(Has(d, Deed.Shield), Motif.Bubble);
        Add(Has(d, Deed.Reflect), Motif.Thorns);
        Add(Has(d, Deed.OnHit) && Has(d, Deed.Circle) && Has(d, Deed.Magic), Motif.Bolt);
        Add(Has(d, Deed.OnHit) && Has(d, Deed.Circle) && hurts, Motif.Cleave);
        Add(Has(d, Deed.Circle) && targeting == Targeting.Point && Has(d, Deed.Stun), Motif.Meteor);
        Add(Has(d, Deed.Circle) && targeting == Targeting.Point && hurts && weapon == HeroRig.Weapon.Gun, Motif.Bomb);
        Add(Has(d, Deed.Circle) && targeting == Targeting.Point && hurts, Motif.Fireball);
        // Push puts Shockwave ahead of Slam and Knives. Without Push, a stunning blow around the
        // caster ranks Slam first and Shockwave after it.
        Add(Has(d, Deed.Circle) && self && hurts && Has(d, Deed.Push), Motif.Shockwave);
        Add(Has(d, Deed.Circle) && self && hurts && Has(d, Deed.Stun), Motif.Slam);
        Add(Has(d, Deed.Circle) && self && hurts && Has(d, Deed.Poison), Motif.Knives);
        Add(Has(d, Deed.Circle) && self && hurts, Motif.Shockwave);
        Add(Has(d, Deed.Aura) && Has(d, Deed.Weaken), Motif.Dread);
        Add(Has(d, Deed.Aura), Motif.Aura);
        Add(Has(d, Deed.Circle) && Has(d, Deed.Blind), Motif.Cloud);
        Add(Has(d, Deed.Circle) && !hurts && Has(d, Deed.Slow | Deed.Disarm), Motif.Roar);
        Add(Has(d, Deed.Invulnerable) && Has(d, Deed.Circle | Deed.Zone), Motif.Sun);
        Add(Has(d, Deed.Cleanse) && Has(d, Deed.Resolve) && Has(d, Deed.Heal), Motif.Potion);
        Add(Has(d, Deed.Heal) && !hurts, Motif.Cross);
        // Cleanse with Resolve is held back for the Potion line further down, and Cleanse with
        // Armor is left to the Armor line.
        Add(Has(d, Deed.Cleanse) && !Has(d, Deed.Armor | Deed.Resolve), Motif.Cleanse);
        Add(Has(d, Deed.Push) && !hurts, Motif.Push);
        Add(Has(d, Deed.Damage | Deed.OnHit) && Has(d, Deed.Pure) && !Has(d, Deed.OnHit), Motif.Skull);
        Add(hurts && Has(d, Deed.Push), Motif.Uppercut);
        Add(Has(d, Deed.OnHit) && Has(d, Deed.Poison), Motif.Venom);
        Add(hurts && targeting == Targeting.Unit, arms);
        Add(Has(d, Deed.Reveal | Deed.Weaken) && !hurts && targeting == Targeting.Unit, Motif.Crosshair);
        Add(Has(d, Deed.Vanish), Motif.Moon);
        Add(Has(d, Deed.Ghost), Motif.Ghost);
        Add(Has(d, Deed.Parry), Motif.Parry);
        Add(Has(d, Deed.Crit) && Has(d, Deed.Multi), Motif.Flurry);
        Add(Has(d, Deed.Multi) && weapon == HeroRig.Weapon.Bow, Motif.Multishot);
        Add(Has(d, Deed.Crit), Motif.Slash);
        Add(Has(d, Deed.Block), Motif.Shield);
        Add(Has(d, Deed.MagicImmune) && Has(d, Deed.Armor), Motif.Rock);
        Add(Has(d, Deed.Resolve) && Has(d, Deed.AttackSpeed | Deed.Haste), Motif.Flame);
        Add(Has(d, Deed.Cleanse) && Has(d, Deed.Resolve), Motif.Potion);
        Add(Has(d, Deed.Armor), Motif.Armor);
        Add(Has(d, Deed.Resolve), Motif.Helm);
        Add(Has(d, Deed.Evasion), Motif.Wind);
        Add(Has(d, Deed.Blind), Motif.Cloud);
        Add(Has(d, Deed.OnHit) && hurts, arms);
        Add(Has(d, Deed.AttackSpeed), Motif.Haste);
        Add(Has(d, Deed.Lifesteal), Motif.Fang);
        Add(Has(d, Deed.Range) && Has(d, Deed.Accuracy), Motif.Crosshair);
        Add(Has(d, Deed.Accuracy), Motif.Eye);
        Add(Has(d, Deed.Vision), Motif.Eye);
        Add(Has(d, Deed.Cooldown), Motif.Hourglass);
        Add(Has(d, Deed.Arcane), Motif.Spark);
        Add(Has(d, Deed.Mana), Motif.Mana);
        Add(Has(d, Deed.Vitality), Motif.Heart);
        Add(Has(d, Deed.Haste), Motif.Boot);
        Add(Has(d, Deed.Might), Motif.Fist);
        Add(Has(d, Deed.Reflect), Motif.Thorns);
        // From here single hindrances and plain damage serve as late choices, behind the
        // combinations above that use the same flags.
        Add(Has(d, Deed.Stun), Motif.Daze);
        Add(Has(d, Deed.Root), Motif.Chain);
        Add(Has(d, Deed.Slow), Motif.Snow);
        Add(Has(d, Deed.Poison), Motif.Venom);
        Add(Has(d, Deed.Reveal), Motif.Eye);
        Add(Has(d, Deed.Weaken), Motif.Crack);
        Add(Has(d, Deed.Curse), Motif.Sigil);
        Add(Has(d, Deed.Heal), Motif.Cross);
        Add(hurts && Has(d, Deed.Magic), Motif.Blast);
        Add(hurts, arms);
        // Gives a hero's ability at least its weapon, even when no flag matched. An item with no
        // matching flag still has an empty list at this point.
        Add(weapon != null, arms);
        // Appends the rest in ascending enum value, so the list then holds each motif once. When
        // everyMotif is false the result can be empty, and a caller must cope with that.
        if (everyMotif) foreach (Motif m in Enum.GetValues<Motif>()) Add(true, m);
        return r;
    }

    /// <summary>The badge: a hindrance or help the main motif does not show already, or none.</summary>
    public static Motif? Badge(Deed d, Motif main)
    {
        (Deed Deed, Motif Motif)[] order =
        [
            (Deed.Stun, Motif.Daze), (Deed.Root, Motif.Chain), (Deed.Slow, Motif.Snow), (Deed.Poison, Motif.Venom),
            (Deed.Silence, Motif.Hex), (Deed.Weaken, Motif.Crack), (Deed.Reveal, Motif.Eye), (Deed.Push, Motif.Push),
            (Deed.Invulnerable, Motif.Bubble), (Deed.Heal, Motif.Cross), (Deed.Shield, Motif.Bubble),
        ];
        // Table order is priority. Stun and Slow under a Meteor skip Daze, because Shows says a
        // meteor stuns, and return Snow. Each row holds a single flag, which matters because Shows
        // matches its deed by equality and not by shared bits.
        foreach (var (deed, m) in order)
            if (Has(d, deed) && m != main && !Shows(main, deed)) return m;
        return null;
    }

    /// <summary>Whether a main motif already says this (a meteor stuns, a chain roots, a shard slows).</summary>
    private static bool Shows(Motif main, Deed d) => (main, d) switch
    {
        (Motif.Meteor or Motif.Slam or Motif.Spikes or Motif.Dash, Deed.Stun) => true,
        (Motif.IceShard, Deed.Slow) => true,
        (Motif.Knives or Motif.Venom or Motif.Acid, Deed.Poison) => true,
        (Motif.Sun, Deed.Heal or Deed.Invulnerable) => true,
        (Motif.Acid or Motif.Dread, Deed.Weaken) => true,
        (Motif.Crosshair, Deed.Reveal) => true,
        (Motif.Shockwave or Motif.Uppercut, Deed.Push) => true,
        _ => false,
    };
}
