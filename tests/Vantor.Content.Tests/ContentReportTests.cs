/*
 * Tests ContentReport from both sides: the shipped data must come out with no problems and no
 * gaps, and small made-up rosters must bring out each message. The made-up data goes through the
 * same loaders as the game's, in the order heroes, then effects with abilities and items, then
 * camps, before the report is built. Expected messages are matched as fragments of the joined
 * text, so their order and the rest of their wording are free.
 */
using Vantor.Content;
using Vantor.Scenarios;
using Vantor.Sim;

namespace Vantor.Content.Tests;

/// <summary>The strict content check: the shipped game passes it, and a thin roster is told what it lacks.</summary>
public class ContentReportTests
{
    /// <summary>
    /// Loaded once and shared by the tests that read shipped data; those needing other content
    /// build their own GameData.
    /// </summary>
    private static readonly GameData Data = GameContent.Load();

    /// <summary>
    /// Reads the camp kinds from the map text itself, so the report is checked against what is
    /// really placed. Camp markers without text name no kind and are left out.
    /// </summary>
    private static string[] MapCampKinds()
    {
        var markers = new List<MapMarker>();
        MapText.Parse(MapFull.Text, 64, markers);
        return markers.Where(m => m.Name == "camp" && m.Text != null).Select(m => m.Text!).Distinct().ToArray();
    }

    /// <summary>
    /// The list of kinds is compared after an ordinal sort, so the order of markers on the map does
    /// not matter. A new kind on the map must be added here as well.
    /// </summary>
    [Fact]
    public void Shipped_content_passes_the_strict_check_against_the_map()
    {
        var kinds = MapCampKinds();
        Assert.Equal(new[] { "golem_lava", "golem_moss", "large", "medium", "small" }, kinds.OrderBy(k => k, StringComparer.Ordinal));
        var report = new ContentReport(Data, GameContent.Read("en"), kinds);
        Assert.Empty(report.Problems);
        Assert.Empty(report.Gaps);
        Assert.True(report.Complete, report.Render());
    }

    [Fact]
    public void Shipped_roster_is_the_twenty_heroes_of_the_palette()
    {
        string[] palette =
        {
            "aldren", "brakk", "caelan", "eskar", "fenwick", "gorran", "halvard", "kazuma", "myra", "noctis",
            "orrik", "ragmor", "sylra", "vexa", "zorak", "liora", "thalos", "rhen", "vashti", "maelle",
        };
        // Compares in order too, so moving a hero within the data fails as surely as removing one.
        Assert.Equal(palette, Data.Heroes.Select(h => h.Id));
        string[] ranged = { "fenwick", "myra", "sylra", "vexa", "liora", "thalos", "vashti" };
        // The > binds tighter than the ==, so this reads as: in the ranged list exactly when the
        // projectile speed is above zero. It catches a listed hero without a projectile and an
        // unlisted one with it.
        foreach (var h in Data.Heroes) Assert.True(ranged.Contains(h.Id) == h.ProjectileSpeed > 0, h.Id);
        Assert.InRange(Data.Items.Count, 40, 60);
        // Every neutral of every camp grows and carries passives.
        foreach (var camp in Data.Camps.Values)
            Assert.All(camp.Units, u => Assert.True(u.Neutral && u.Growth != null && u.Passives.Length > 0, u.Id));
    }

    /// <summary>
    /// Solo has a range of 600 without a projectile and duo a range of 150 with one, so the two
    /// disagree in opposite ways. Pricey costs 600 against parts worth 1000, and greedy leaves 1300
    /// - 500 = 800 for its recipe, above the limit of 700.
    /// </summary>
    [Fact]
    public void A_thin_roster_is_told_each_gap()
    {
        var d = GameData.Load(
            """
            [{"id": "solo", "name": "Solo", "attack_range": 600, "abilities": ["solo_q"]},
             {"id": "duo", "name": "Duo · Hai", "attack_range": 150, "projectile_speed": 900, "bot_item_build": ["pricey"], "bot_skill_order": [1]}]
            """, "[]", GameContent.Read("balance"));
        d.LoadContent("[]",
            """[{"id": "solo_q", "slot": 1, "targeting": 2}]""",
            """
            [{"id": "part", "cost": 500, "category": 4},
             {"id": "pricey", "cost": 600, "category": 0, "components": ["part", "part"]},
             {"id": "greedy", "cost": 1300, "category": 0, "components": ["part"]}]
            """);
        d.LoadCamps("[]");
        // Passes no English table, and one camp kind that the empty camp list cannot supply.
        var report = new ContentReport(d, null, new[] { "small" });
        string all = string.Join("\n", report.Gaps);
        foreach (string gap in new[]
        {
            "hero solo: name is not", "hero solo: attack range and projectile speed disagree", "hero duo: attack range and projectile speed disagree",
            "hero solo: no bot item build", "hero solo: no bot skill order", "hero solo: needs four abilities", "hero duo: needs four abilities",
            "ability solo_q: castable but without bot usages", "shop tab magic: no item", "shop tab basics: no bot build buys from it",
            "item pricey: costs less than its parts", "item greedy: recipe costs more than 700", "no unique item", "no item that unlocks later", "no secret-shop item",
            "no stacking consumable", "no item with restocking stock", "no recipe three levels deep", "camp kind small: placed on the map but not defined",
        })
            Assert.Contains(gap, all);
        // Duo's build buys pricey, which is in category 0, so the attack tab has both an item and
        // a buyer and must stay out of the list.
        Assert.DoesNotContain("shop tab attack", all);
        Assert.False(report.Complete);
        Assert.Contains("gap: hero solo: needs four abilities", report.Render());
    }

    /// <summary>
    /// Each fault sits next to a similar case that is allowed, so a check that reports too much
    /// fails as well. Entries in a skill order count from 0: a 2 names the ability in slot 3, the
    /// ultimate, and the position in the list is the hero level less one. Duo therefore takes its
    /// ultimate at level 6, has a 1 at level 11, and has no entry for level 16.
    /// </summary>
    [Fact]
    public void Kit_skill_order_and_item_faults_are_told()
    {
        // uno's order is written as slot numbers; duo's reaches no ultimate, never ranks its innate and copies tre's.
        var d = GameData.Load(
            """
            [{"id": "uno", "name": "Uno · Một", "abilities": ["uno_i", "uno_q", "uno_w", "uno_r"], "bot_skill_order": [1, 2, 1, 9, 1, 3]},
             {"id": "duo", "name": "Duo · Hai", "abilities": ["duo_i", "duo_q", "duo_w", "duo_r"], "bot_skill_order": [0, 1, 0, 1, 0, 2, 0, 1, 0, 1, 1, 1]},
             {"id": "tre", "name": "Tre · Ba", "abilities": ["tre_i", "tre_q", "tre_w", "tre_r"], "bot_skill_order": [0, 1, 0, 1, 0, 2, 0, 1, 0, 1, 1, 1]}]
            """, "[]", GameContent.Read("balance"));
        // All three effects do periodic damage. Only uno_poison lacks both the self_burn tag and
        // an explicit target, so it alone is reported.
        d.LoadContent(
            """
            [{"id": "uno_poison", "periodic_interval": 1, "periodic_actions": [{"_class": "damage_action", "amount": 5}]},
             {"id": "duo_burn", "tags": ["self_burn"], "periodic_interval": 1, "periodic_actions": [{"_class": "damage_action", "amount": 5}]},
             {"id": "tre_rot", "periodic_interval": 1, "periodic_actions": [{"_class": "damage_action", "target": 0, "amount": 5}]}]
            """,
            """
            [{"id": "uno_i", "slot": 0, "targeting": 0}, {"id": "uno_q", "slot": 1, "targeting": 0}, {"id": "uno_w", "slot": 2, "targeting": 0},
             {"id": "uno_r", "slot": 3, "targeting": 2, "values": {"damage": [100, 200, 300]}, "on_cast": [{"_class": "apply_effect_action", "effect": "uno_poison"}]},
             {"id": "duo_i", "slot": 0, "targeting": 0},
             {"id": "duo_q", "slot": 1, "targeting": 2, "values": {"damage": [100, 200, 300]}, "on_cast": [{"_class": "apply_effect_action", "effect": "tre_rot"}]},
             {"id": "duo_w", "slot": 2, "targeting": 1, "on_cast": [{"_class": "apply_effect_action", "effect": "duo_burn"}]},
             {"id": "duo_r", "slot": 3, "targeting": 1},
             {"id": "tre_i", "slot": 0, "targeting": 0}, {"id": "tre_q", "slot": 1, "targeting": 2}, {"id": "tre_w", "slot": 2, "targeting": 2},
             {"id": "tre_r", "slot": 3, "targeting": 2}]
            """,
            """
            [{"id": "part", "cost": 500, "category": 4, "modifiers": [{"stat": "agility", "value": 3}]},
             {"id": "whole", "cost": 1100, "category": 0, "components": ["part", "part"], "modifiers": [{"stat": "agility", "value": 5}]},
             {"id": "fair", "cost": 1100, "category": 0, "components": ["part", "part"], "modifiers": [{"stat": "agility", "value": 6}]}]
            """);
        d.LoadCamps("[]");
        var report = new ContentReport(d, null, null);
        // Faults are split between gaps and problems; joining them leaves open which list a
        // message belongs to.
        string all = string.Join("\n", report.Gaps.Concat(report.Problems));
        foreach (string fault in new[]
        {
            "effect uno_poison: periodic harm hits the effect's own source",
            "bot skill order of uno: entries at levels 4 are not indices", "bot skill order of uno: nothing the entry names can be ranked at levels 2",
            "bot skill order of uno: the ultimate is not taken at levels 6, 11, 16", "bot skill order of duo: the ultimate is not taken at levels 11, 16",
            "bot skill order of duo: never ranks duo_i", "bot skill order of duo: shorter than the", "bot skill order of tre: the same as that of duo",
            "hero uno: 3 passive abilities", "ability duo_q: the same damage row as uno_r", "hero duo: uses tre's effect tre_rot",
            "item whole: gives less than its parts of agility",
        })
            Assert.Contains(fault, all);
        // Two parts give 3 + 3 = 6 agility, so fair with 6 passes where whole with 5 does not. Duo
        // has one passive against uno's three, and tre may use an effect that carries its own
        // prefix.
        foreach (string fine in new[] { "duo_burn", "tre_rot: periodic", "item fair", "hero duo: 3 passive", "hero tre: uses" })
            Assert.DoesNotContain(fine, all);
    }
}
