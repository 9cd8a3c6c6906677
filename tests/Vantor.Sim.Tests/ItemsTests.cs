/*
 * Checks what carried items do to a hero: stat bonuses, passives, stacking, shared cooldowns and
 * charges. Each test builds its own ItemFixture and hero, fills the inventory with Hold or Buy,
 * then reads the world's inventory, effects and stats. Casts go through the Cast helper, which
 * sends the command and then steps the abilities, so a test sees the finished result.
 */
namespace Vantor.Sim.Tests;

public class ItemsTests
{
    private const long One = Fx.One;

    [Fact]
    public void Copies_add_every_stat_bonus_but_one_passive_which_moves_to_the_remaining_copy_on_sale()
    {
        var f = new ItemFixture();
        int h = f.Hero();
        long bare = f.Stat(h, StatId.PhysicalDamage);
        f.Hold(h, "charm", "blade", "charm");

        // Each charm adds 2 and the blade 10, but the aura's 7 counts once although two charms are
        // held.
        Assert.Equal(bare + (2 + 10 + 2 + 7) * One, f.Stat(h, StatId.PhysicalDamage));
        Assert.Equal(1, f.FxCount(h, "aura"));
        // The passive sits on the copy in slot 2, so selling that slot forces a handover to slot
        // 0.
        Assert.Empty(f.W.Inv[h]![0]!.Ability!.Learned);
        Assert.Single(f.W.Inv[h]![2]!.Ability!.Learned);

        Assert.Equal(0, Shop.Sell(f.W, h, 2));
        Assert.Equal(1, f.FxCount(h, "aura"));
        Assert.Single(f.W.Inv[h]![0]!.Ability!.Learned);
        Assert.Equal(bare + (2 + 10 + 7) * One, f.Stat(h, StatId.PhysicalDamage));

        Assert.Equal(0, Shop.Sell(f.W, h, 0));
        Assert.Equal(0, f.FxCount(h, "aura"));
        Assert.Equal(bare + 10 * One, f.Stat(h, StatId.PhysicalDamage));
    }

    [Fact]
    public void Selling_the_lower_copy_leaves_the_passive_where_it_is()
    {
        var f = new ItemFixture();
        int h = f.Hero();
        f.Hold(h, "charm", "charm");
        EffectInstance aura = f.W.Inv[h]![1]!.Ability!.Learned[0];
        int removed = f.Count(Ev.EffectRemoved, target: h);

        Shop.Sell(f.W, h, 0);

        // The same instance and an unchanged removal count show that the aura was not taken off
        // and applied again.
        Assert.Same(aura, Assert.Single(f.W.Fxs[h], e => e.Def!.Id == "aura"));
        Assert.Equal(removed, f.Count(Ev.EffectRemoved, target: h));
    }

    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 5)]
    public void Modifiers_meant_for_one_attack_type_skip_the_other(bool ranged, int bonus)
    {
        var f = new ItemFixture();
        int h = f.Hero(ranged: ranged);
        long bare = f.Stat(h, StatId.PhysicalDamage);
        f.Hold(h, "edge");
        Assert.Equal(bare + bonus * One, f.Stat(h, StatId.PhysicalDamage));
    }

    [Fact]
    public void Consumables_stack_up_to_their_limit_then_take_a_new_slot()
    {
        var f = new ItemFixture();
        int h = f.Hero();
        for (int k = 0; k < 4; k++) Assert.Equal(ShopProblem.None, f.Buy(h, "potion"));

        // Three charges fill a stack, so the fourth potion opens slot 1.
        Assert.Equal(new[] { "potion", "potion", null, null, null, null }, f.Ids(h));
        Assert.Equal(3, f.W.Inv[h]![0]!.Charges);
        Assert.Equal(1, f.W.Inv[h]![1]!.Charges);
    }

    [Fact]
    public void Using_an_item_puts_every_copy_on_cooldown_and_a_new_copy_starts_on_it()
    {
        var f = new ItemFixture();
        int h = f.Hero();
        f.Hold(h, "wand", "stone", "wand");

        Cast(f, h, 2);

        int ready = f.W.Inv[h]![2]!.Ability!.ReadyTick;
        Assert.Equal(f.W.Tick + 150, ready);
        Assert.Equal(ready, f.W.Inv[h]![0]!.Ability!.ReadyTick);
        Assert.Equal(CastProblem.OnCooldown, Abilities.CmdCast(f.W, h, Items.SlotBase, -1, false, 0, 0, 0, 0));

        // The new wand lands in slot 3, the first free one, and must take over the running
        // cooldown; otherwise buying a copy would get round it.
        f.Hold(h, "wand");
        Assert.Equal(ready, f.W.Inv[h]![3]!.Ability!.ReadyTick);
        Assert.Equal(3, f.W.Inv[h]!.Count(i => i?.Def.Id == "wand"));
    }

    [Fact]
    public void A_consumable_disappears_after_the_cast_that_spends_its_last_charge()
    {
        var f = new ItemFixture();
        int h = f.Hero();
        f.Buy(h, "potion");
        f.Buy(h, "potion");

        Cast(f, h, 0);
        Assert.Equal(1, f.W.Inv[h]![0]!.Charges);
        Assert.Equal(1, f.FxCount(h, "regen"));

        // Cast insists on CastProblem.None, so the clock moves on before the second use.
        f.W.Tick += 150;
        Cast(f, h, 0);
        Assert.Null(f.W.Inv[h]![0]);
        Assert.Null(Items.AbilityAt(f.W, h, Items.SlotBase));
    }

    [Fact]
    public void Item_abilities_answer_command_slots_ten_to_fifteen_only()
    {
        var f = new ItemFixture();
        int h = f.Hero();
        f.Hold(h, "stone", "wand");

        // The stone has no ability, so its slot answers null just like an empty one.
        Assert.Null(Items.AbilityAt(f.W, h, Items.SlotBase));
        Assert.Same(f.W.Inv[h]![1]!.Ability, Abilities.Of(f.W, h, Items.SlotBase + 1));
        Assert.Equal(1, f.W.Inv[h]![1]!.Ability!.ItemIndex);
        // One past the last item slot, then a number below SlotBase: both must miss.
        Assert.Null(Items.AbilityAt(f.W, h, Items.SlotBase + Items.Slots));
        Assert.Null(Items.AbilityAt(f.W, h, 1));
    }

    /// <summary>
    /// Casts from an inventory slot, which must finish within a single ability step; the command
    /// alone is not enough to see its effect.
    /// </summary>
    private static void Cast(ItemFixture f, int h, int slot)
    {
        Assert.Equal(CastProblem.None, Abilities.CmdCast(f.W, h, Items.SlotBase + slot, -1, false, 0, 0, 0, 0));
        Abilities.Step(f.W);
        Assert.False(f.W.Casting[h]);
    }
}
