/*
 * Turns JSON texts into linked definition objects. Load parses heroes, units and balance with
 * JsonLite and keeps references between definitions as id texts, since their targets are not read
 * yet. LoadContent fills a second GameData as a staging area, resolves those ids against it and
 * only then copies the results across. LoadCamps needs just the units from Load, so it may run
 * before or after LoadContent. Malformed JSON surfaces as FormatException, while a missing key,
 * wrong shape or unknown id met here surfaces as KeyNotFoundException.
 */
namespace Vantor.Sim;

/// <summary>
/// All loaded game content, shared read-only by every match. Built by <see cref="Load"/>, then
/// <see cref="LoadContent"/> and <see cref="LoadCamps"/>; each step either completes or changes nothing.
/// </summary>
public sealed class GameData
{
    public List<UnitDef> Heroes = new();
    public Dictionary<string, UnitDef> Units = new(StringComparer.Ordinal);
    public Balance Balance = new();
    public Dictionary<string, EffectDef> Effects = new(StringComparer.Ordinal);
    public Dictionary<string, AbilityDef> Abilities = new(StringComparer.Ordinal);
    /// <summary>
    /// Buy commands name an item by its position in this list, so reordering it changes what a
    /// recorded command buys.
    /// </summary>
    public List<ItemDef> Items = new();
    public Dictionary<string, ItemDef> ItemById = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by hero id, with abilities in the order the hero listed them. A hero without an
    /// "abilities" key has no entry, so look it up with TryGetValue.
    /// </summary>
    public Dictionary<string, AbilityDef[]> HeroAbilities = new(StringComparer.Ordinal);
    public Dictionary<string, string[]> BotBuild = new(StringComparer.Ordinal);
    public Dictionary<string, int[]> BotSkillOrder = new(StringComparer.Ordinal);
    /// <summary>
    /// Carries the ability ids from Load to LoadContent, which cannot look them up until the
    /// abilities are read.
    /// </summary>
    private readonly Dictionary<string, string[]> _heroAbilityIds = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by the camp's Kind, not its Id.
    /// </summary>
    public Dictionary<string, CampDef> Camps = new(StringComparer.Ordinal);

    /// <summary>Reads the heroes, units and balance documents.</summary>
    public static GameData Load(string heroesJson, string unitsJson, string balanceJson)
    {
        var d = new GameData();
        foreach (var j in Array(JsonLite.Parse(heroesJson), "heroes"))
        {
            var u = Common(j);
            u.Kind = UnitDef.Hero;
            u.Ai = UnitDef.AiHero;
            // Any other text, and a missing key, falls to Str.
            u.Primary = j.Str("primary") switch { "agi" => UnitDef.Agi, "int" => UnitDef.Int, _ => UnitDef.Str };
            // M yields thousandths, so 2.5 in the document is stored as 2500; digits past the
            // third decimal are cut off.
            u.StrMilli = (int)j.M("str");
            u.AgiMilli = (int)j.M("agi");
            u.IntMilli = (int)j.M("int");
            u.StrGrowthMilli = (int)j.M("str_growth");
            u.AgiGrowthMilli = (int)j.M("agi_growth");
            u.IntGrowthMilli = (int)j.M("int_growth");
            d.Heroes.Add(u);
            if (j.Has("bot_item_build")) d.BotBuild[u.Id] = Ids(j, "bot_item_build");
            if (j.Has("bot_skill_order"))
            {
                var order = j["bot_skill_order"].Array ?? new List<JsonValue>();
                var r = new int[order.Count];
                // Micro holds millionths, so the division restores the whole number: 3 is parsed
                // as 3,000,000 and stored as 3.
                for (int i = 0; i < r.Length; i++) r[i] = (int)(order[i].Micro / 1_000_000);
                d.BotSkillOrder[u.Id] = r;
            }
            if (j.Has("abilities")) d._heroAbilityIds[u.Id] = Ids(j, "abilities");
        }

        foreach (var j in Array(JsonLite.Parse(unitsJson), "units"))
        {
            var u = Common(j);
            u.BountyGold = j.Int("bounty_gold");
            u.BountyXp = j.Int("bounty_xp");
            // Only the presence of the key counts, here and for "neutral" below; its value is not
            // read.
            bool ward = j.Has("ward");
            if (j.Has("neutral"))
            {
                u.Neutral = true;
                u.TeamGold = j.Int("team_gold");
                u.TeamXp = j.Int("team_xp");
                u.GrowthId = j.Str("growth");
                // A neutral unit must state its passives, even as an empty array, so forgetting
                // them stops the load.
                if (!j.Has("passives")) throw new KeyNotFoundException("Quái rừng " + u.Id + " thiếu passives");
                u.PassiveIds = Ids(j, "passives");
            }
            if (ward)
            {
                u.LifetimeSeconds = j.Int("lifetime");
                u.TrueSightRange = j.Int("true_sight");
            }
            // The order decides ties: an id starting with "tower" is a tower even when it also has
            // a ward key, and only units matching none of the three tests become creeps.
            if (u.Id.StartsWith("tower", StringComparison.Ordinal)) Classify(u, UnitDef.Tower, UnitDef.AiTower, true);
            else if (u.Id == "core") Classify(u, UnitDef.Core, UnitDef.AiNone, true);
            else if (ward) Classify(u, UnitDef.Ward, UnitDef.AiNone, true);
            else
            {
                Classify(u, UnitDef.Creep, u.Neutral ? UnitDef.AiCamp : UnitDef.AiLane, false);
                u.AcquireRange = 500;
            }
            d.Units[u.Id] = u;
        }

        d.Balance = Balance.Load(JsonLite.Parse(balanceJson));
        return d;
    }

    /// <summary>Reads effects, abilities and items, then links unit growth, passives and hero abilities to them.</summary>
    public void LoadContent(string effectsJson, string abilitiesJson, string itemsJson)
    {
        // Content is loaded into a throwaway object, so an exception from the loader leaves this
        // one's tables untouched.
        var staged = new GameData();
        ContentLoader.Load(staged, effectsJson, abilitiesJson, itemsJson);

        // Resolve everything before touching any unit, so a bad reference leaves this object as it was.
        var growth = new List<(UnitDef Unit, EffectDef? Growth, EffectDef[] Passives)>();
        foreach (var u in AllUnits())
        {
            // Heroes get neither GrowthId nor PassiveIds from Load, so they pass through here with
            // a null growth and no passives.
            EffectDef? g = !string.IsNullOrEmpty(u.GrowthId) ? Effect(staged.Effects, u.GrowthId) : null;
            var passives = u.PassiveIds.Length == 0 ? System.Array.Empty<EffectDef>() : new EffectDef[u.PassiveIds.Length];
            for (int i = 0; i < passives.Length; i++) passives[i] = Effect(staged.Effects, u.PassiveIds[i]);
            growth.Add((u, g, passives));
        }
        var heroAbilities = new Dictionary<string, AbilityDef[]>(StringComparer.Ordinal);
        foreach (var h in Heroes)
        {
            // Skipping leaves the hero out of the map, whereas an empty "abilities" array gives an
            // entry of length zero.
            if (!_heroAbilityIds.TryGetValue(h.Id, out var ids)) continue;
            var list = new AbilityDef[ids.Length];
            for (int i = 0; i < ids.Length; i++)
            {
                list[i] = staged.Abilities.TryGetValue(ids[i], out var a)
                    ? a
                    : throw new KeyNotFoundException("Không có kỹ năng: " + ids[i]);
            }
            heroAbilities[h.Id] = list;
        }

        // Every lookup has succeeded by now and only assignments remain. The tables are replaced,
        // not refilled, so a reference taken to an earlier table keeps showing the old content.
        Effects = staged.Effects;
        Abilities = staged.Abilities;
        Items = staged.Items;
        ItemById = staged.ItemById;
        foreach (var (u, g, passives) in growth)
        {
            // Units are changed in place, so camps that already hold these objects see the new
            // growth and passives too.
            u.Growth = g;
            u.Passives = passives;
        }
        HeroAbilities = heroAbilities;
    }

    /// <summary>Reads the camps document; every unit id must name a unit already loaded.</summary>
    public void LoadCamps(string campsJson)
    {
        // Filled locally and assigned at the end, so a bad camp leaves the previous Camps in
        // place.
        var camps = new Dictionary<string, CampDef>(StringComparer.Ordinal);
        foreach (var j in Array(JsonLite.Parse(campsJson), "camps"))
        {
            var c = new CampDef
            {
                Id = j.Str("id") ?? "",
                Kind = j.Str("kind") ?? "",
                FirstSpawn = j.Int("first_spawn"),
                Respawn = j.Int("respawn"),
            };
            if (!j.Has("units")) throw new KeyNotFoundException("Trại " + c.Id + " thiếu units");
            var ids = Ids(j, "units");
            c.Units = new UnitDef[ids.Length];
            for (int i = 0; i < ids.Length; i++)
            {
                // The camp shares the UnitDef held in Units instead of copying it; an id listed
                // twice puts the same object in two places.
                c.Units[i] = Units.TryGetValue(ids[i], out var u)
                    ? u
                    : throw new KeyNotFoundException("Không có đơn vị: " + ids[i]);
            }
            // A later camp of the same kind replaces the earlier one.
            camps[c.Kind] = c;
        }
        Camps = camps;
    }

    /// <summary>The hero with this id; a missing id is an error, since matches cannot start without it.</summary>
    public UnitDef Hero(string id)
    {
        // Compares ids exactly, case included, and returns the first match in list order.
        foreach (var h in Heroes)
            if (h.Id == id) return h;
        throw new KeyNotFoundException("Không có tướng: " + id);
    }

    private IEnumerable<UnitDef> AllUnits()
    {
        foreach (var h in Heroes) yield return h;
        foreach (var u in Units.Values) yield return u;
    }

    private static EffectDef Effect(Dictionary<string, EffectDef> effects, string id) =>
        effects.TryGetValue(id, out var e) ? e : throw new KeyNotFoundException("Không có hiệu ứng: " + id);

    /// <summary>
    /// Fields shared by heroes and units. A missing number becomes 0 and a missing text becomes
    /// empty, so no key is mandatory here. Fields ending in Milli keep thousandths; the other
    /// numbers are truncated to whole ones.
    /// </summary>
    private static UnitDef Common(JsonValue j) => new()
    {
        Id = j.Str("id") ?? "",
        Name = j.Str("name") ?? "",
        Radius = j.Int("radius"),
        Speed = j.Int("speed"),
        VisionRange = j.Int("vision"),
        MaxHp = j.Int("hp"),
        Damage = j.Int("damage"),
        ArmorMilli = (int)j.M("armor"),
        HpRegenMilli = (int)j.M("hp_regen"),
        Mana = j.Int("mana"),
        ManaRegenMilli = (int)j.M("mana_regen"),
        MagicArmorMilli = (int)j.M("magic_armor"),
        AttackRange = j.Int("attack_range"),
        AttackRateMilli = (int)j.M("attack_rate"),
        AttackPointMilli = (int)j.M("attack_point"),
        ProjectileSpeed = j.Int("projectile_speed"),
    };

    private static void Classify(UnitDef u, byte kind, byte ai, bool immovable)
    {
        u.Kind = kind;
        u.Ai = ai;
        u.Immovable = immovable;
    }

    /// <summary>
    /// Array is null for any value that is not a JSON array. Because this method takes the simple
    /// name Array, the framework class has to be written System.Array inside this class.
    /// </summary>
    private static List<JsonValue> Array(JsonValue doc, string what) =>
        doc.Array ?? throw new KeyNotFoundException("Tài liệu " + what + " phải là một mảng");

    /// <summary>An array of id texts; anything that is not a text is refused, naming the key.</summary>
    private static string[] Ids(JsonValue j, string key)
    {
        // The indexer throws by itself when the key is absent, so callers test Has first where the
        // key is optional or deserves its own message.
        var a = j[key].Array ?? throw new KeyNotFoundException("Khóa " + key + " phải là một mảng");
        var r = new string[a.Count];
        for (int i = 0; i < r.Length; i++)
            r[i] = a[i].Text ?? throw new KeyNotFoundException("Khóa " + key + " chỉ chứa chuỗi");
        return r;
    }
}
