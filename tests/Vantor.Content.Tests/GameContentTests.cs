/*
 * Checks that the game's embedded documents load together and that their parts refer to each other
 * correctly: heroes to builds and skill orders, builds to items, and content to its English names.
 * The last tests leave the shipped data and feed small hand-written JSON to the English reader and
 * to ContentReport, to pin down how they treat incomplete or unknown entries.
 */
using Vantor.Content;
using Vantor.Sim;

namespace Vantor.Content.Tests;

public class GameContentTests
{
    /// <summary>
    /// One loaded copy serves all the tests here, so they must only read from it.
    /// </summary>
    private static readonly GameData Data = GameContent.Load();

    [Fact]
    public void Embedded_documents_load_through_the_one_call()
    {
        Assert.NotEmpty(Data.Heroes);
        foreach (var h in Data.Heroes)
        {
            // The lookup by id must return the listed instance itself. As ids are the keys, two
            // heroes with one id would fail here for one of them.
            Assert.Same(h, Data.Hero(h.Id));
            Assert.True(Data.HeroAbilities[h.Id].Length >= 4, h.Id);
            Assert.True(Data.BotBuild.ContainsKey(h.Id) && Data.BotSkillOrder.ContainsKey(h.Id), h.Id);
            Assert.All(Data.BotBuild[h.Id], id => Assert.True(Data.ItemById.ContainsKey(id), id));
        }
        Assert.True(Data.Balance.GhostMagicAmp > 0);
        Assert.True(Data.Balance.StartingGold > 0 && Data.Balance.MaxLevel > 0);
        Assert.NotEmpty(Data.Camps);
    }

    /// <summary>
    /// These ids are written out as text where they are used, so renaming a unit in the data breaks
    /// its users; here that shows up as a failed lookup.
    /// </summary>
    [Theory]
    [InlineData("creep_melee", UnitDef.Creep, UnitDef.AiLane)]
    [InlineData("creep_ranged", UnitDef.Creep, UnitDef.AiLane)]
    [InlineData("creep_siege", UnitDef.Creep, UnitDef.AiLane)]
    [InlineData("tower_t1", UnitDef.Tower, UnitDef.AiTower)]
    [InlineData("tower_t2", UnitDef.Tower, UnitDef.AiTower)]
    [InlineData("tower_t3", UnitDef.Tower, UnitDef.AiTower)]
    [InlineData("tower_t4", UnitDef.Tower, UnitDef.AiTower)]
    [InlineData("core", UnitDef.Core, UnitDef.AiNone)]
    public void Units_the_scenarios_look_up_exist(string id, byte kind, byte ai)
    {
        var u = Data.Units[id];
        Assert.Equal((kind, ai), (u.Kind, u.Ai));
        Assert.True(u.MaxHp > 0);
    }

    [Fact]
    public void Ranged_creeps_shoot_and_towers_rise_by_tier()
    {
        Assert.True(Data.Units["creep_ranged"].ProjectileSpeed > 0);
        Assert.True(Data.Units["creep_melee"].ProjectileSpeed < 1);
        // Compares each tier with the one below, from t2 over t1 up to t4 over t3. Health must
        // rise strictly, while armour may stay equal.
        for (int t = 2; t <= 4; t++)
        {
            var lower = Data.Units["tower_t" + (t - 1)];
            var upper = Data.Units["tower_t" + t];
            Assert.True(upper.MaxHp > lower.MaxHp && upper.ArmorMilli >= lower.ArmorMilli, upper.Id);
        }
        Assert.True(Data.Units["core"].MaxHp > Data.Units["tower_t4"].MaxHp);
        Assert.Contains(Data.Units.Values, u => u.Kind == UnitDef.Ward);
    }

    [Fact]
    public void Every_document_is_embedded_and_english_covers_the_content()
    {
        foreach (string name in GameContent.Documents) Assert.NotEmpty(GameContent.Read(name));
        // An unknown name throws rather than giving back null or empty text, so a misspelled
        // document cannot pass as an empty one.
        Assert.Throws<KeyNotFoundException>(() => GameContent.Read("nope"));
        var report = new ContentReport(Data, GameContent.Read("en"));
        Assert.Empty(report.Problems);
        Assert.Empty(report.MissingEnglish);
    }

    /// <summary>
    /// Keys are kept even when their value is unusable. A missing second element, elements that are
    /// not strings, and a value that is no array all turn into empty strings, so readers get no
    /// null.
    /// </summary>
    [Fact]
    public void English_table_reads_pairs_and_tolerates_missing_elements()
    {
        var en = GameContent.English("{\"hero:a\": [\"A\", \"desc\"], \"item:b\": [\"B\"], \"abl:c\": [1, 2], \"x\": 5}");
        Assert.Equal(("A", "desc"), en["hero:a"]);
        Assert.Equal(("B", ""), en["item:b"]);
        Assert.Equal(("", ""), en["abl:c"]);
        Assert.Equal(("", ""), en["x"]);
    }

    /// <summary>
    /// Loading accepts these unknown names; it is the report that tells them. In the skill order
    /// [1, 5] only the second entry is out of range, hence the message for level 2.
    /// </summary>
    [Fact]
    public void Report_flags_names_the_engine_does_not_know()
    {
        var d = GameData.Load(
            "[{\"id\": \"h\", \"bot_item_build\": [\"ghost_item\"], \"bot_skill_order\": [1, 5]}]", "[]",
            GameContent.Read("balance"));
        d.LoadContent(
            "[{\"id\": \"e\", \"triggers\": [{\"event\": \"attack_landd\", \"condition\": \"target_is_hero_typo\"}]}]",
            "[{\"id\": \"a\", \"bot_usages\": [9], \"bot_conditions\": [\"when_ready\"], \"on_cast\": [{\"_class\": \"place_ward_action\", \"ward\": \"w\"}]}]",
            "[{\"id\": \"i\", \"components\": [\"nothing\"]}]");
        var report = new ContentReport(d, "{}");
        string all = string.Join("\n", report.Problems);
        foreach (string bad in new[] { "attack_landd", "target_is_hero_typo", "when_ready", "ghost_item", "nothing", "levels 2 are not indices", "kind 9", "ward unit: w" })
            Assert.Contains(bad, all);
        // An empty table marks every hero, item and ability as untranslated, in that order.
        Assert.Equal(new[] { "hero:h", "item:i", "abl:a" }, report.MissingEnglish);
        Assert.False(report.Complete);
        Assert.Contains("action types: used 1: place_ward_action", report.Render());
    }
}
