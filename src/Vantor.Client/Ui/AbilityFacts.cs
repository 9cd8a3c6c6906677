using System.Globalization;
using System.Text;
using Vantor.Client.Text;
using Vantor.Sim;

namespace Vantor.Client.Ui;

/// <summary>
/// An ability's numbers as a player reads them, from its per-rank values: damage and the other effects
/// first, then mana, cooldown and reach; a value the same at every rank is given once, fractions of one
/// as percentages. Texts are kept per ability and language.
/// </summary>
public sealed class AbilityFacts(Loc loc)
{
    /// <summary>Texts made so far: per ability, all ranks at 0 and each rank at its number.</summary>
    private readonly Dictionary<AbilityDef, string?[]> _made = new(ReferenceEqualityComparer.Instance);
    private int _version = -1;

    /// <summary>Value names a player knows by a word of their own (the Vietnamese key of the text table), in the order shown.</summary>
    private static readonly (string Key, string Label, string Unit)[] Known =
    [
        ("damage", "Sát thương", ""), ("heal", "Hồi máu", ""), ("shield", "Khiên", ""), ("stun", "Choáng", " s"),
        ("root", "Trói", " s"), ("slow", "Làm chậm", ""), ("duration", "Thời gian", " s"), ("radius", "Bán kính", ""),
        ("chance", "Tỉ lệ", ""),
        ("poison", "Độc", ""), ("poison_damage", "Sát thương độc", ""), ("poison_duration", "Thời gian độc", " s"),
        ("burst", "Sát thương nổ", ""), ("burn", "Đốt năng lượng", ""), ("bonus", "Thưởng", ""),
        ("win_damage", "Sát thương khi thắng", ""), ("win_gold", "Vàng khi thắng", ""), ("reflect", "Phản đòn", ""),
        ("slow_duration", "Thời gian chậm", " s"), ("immune", "Miễn phép", " s"), ("amp", "Khuếch đại", ""),
        ("ratio", "Hệ số", ""), ("armor", "Giáp", ""), ("armor_loss", "Giảm giáp", ""), ("resist", "Kháng", ""),
        ("magic_loss", "Giảm kháng phép", ""), ("reduction", "Giảm sát thương", ""), ("hp", "Máu", ""),
        ("regen", "Hồi phục", ""), ("lifesteal", "Hút máu", ""), ("evasion", "Né tránh", ""), ("miss", "Đánh trượt", ""),
        ("crit", "Chí mạng", ""), ("accuracy", "Chính xác", ""), ("pierce", "Xuyên giáp", ""),
        ("block_chance", "Tỉ lệ chặn", ""), ("block_amount", "Lượng chặn", ""), ("fraction", "Phần gạt đi", ""),
        ("multishot_chance", "Tỉ lệ bắn nhiều", ""), ("speed", "Tốc độ", ""), ("speed_per_stack", "Tốc độ mỗi cộng dồn", ""),
        ("max_stacks", "Cộng dồn tối đa", ""), ("cdr", "Giảm hồi chiêu", ""), ("vision", "Tầm nhìn", ""),
        ("distance", "Khoảng cách", ""), ("blink", "Tầm dịch chuyển", ""), ("length", "Chiều dài", ""),
        ("width", "Độ rộng", ""), ("angle", "Góc", ""),
        ("mana", "Mana", ""), ("cooldown", "Hồi chiêu", " s"), ("cast_range", "Tầm dùng", ""), ("range", "Tầm", ""),
    ];

    /// <summary>Whether a value name has a word of its own (others are shown as their name).</summary>
    public static bool Knows(string key) => Array.Exists(Known, e => e.Key == key);

    private static readonly string[] Fractions = ["chance", "slow", "ratio", "resist", "evasion", "reflect", "crit", "accuracy", "fraction", "per_stack", "miss", "pierce", "cdr", "lifesteal", "magic_loss"];

    /// <summary>All ranks ("80 / 120 / 160"), or only <paramref name="rank"/> (1-based) when it is above 0.</summary>
    public string Of(AbilityDef a, int rank = 0)
    {
        if (_version != loc.Version) { _made.Clear(); _version = loc.Version; }
        if (!_made.TryGetValue(a, out string?[]? texts)) _made[a] = texts = new string?[8];
        rank = Math.Clamp(rank, 0, texts.Length - 1);
        return texts[rank] ??= Make(a, rank);
    }

    // Apart from the look-up, so the look-up allocates nothing (the sort's closure lives here).
    private string Make(AbilityDef a, int rank)
    {
        var sb = new StringBuilder();
        var order = new List<int>();
        for (int i = 0; i < a.ValueNames.Length; i++) order.Add(i);
        order.Sort((x, y) => Rank(Names.Of(a.ValueNames[x])).CompareTo(Rank(Names.Of(a.ValueNames[y]))));
        foreach (int i in order)
        {
            string key = Names.Of(a.ValueNames[i]);
            long[] ranks = a.ValueRanks[i];
            if (ranks.Length == 0 || key.EndsWith("_melee", StringComparison.Ordinal) || key.EndsWith("_ranged", StringComparison.Ordinal)) continue;
            int k = Array.FindIndex(Known, e => e.Key == key);
            string label = k >= 0 ? loc.T(Known[k].Label) : char.ToUpperInvariant(key[0]) + key[1..].Replace('_', ' ');
            string unit = k >= 0 ? Known[k].Unit : "";
            bool percent = Array.Exists(Fractions, f => key.Contains(f, StringComparison.Ordinal)) && Array.TrueForAll(ranks, v => Math.Abs(v) <= 1_000_000);
            if (sb.Length > 0) sb.Append("   ");
            sb.Append(label).Append(' ');
            bool same = Array.TrueForAll(ranks, v => v == ranks[0]);
            if (rank > 0) sb.Append(Number(ranks[Math.Min(rank, ranks.Length) - 1], percent));
            else if (same) sb.Append(Number(ranks[0], percent));
            else
                for (int r = 0; r < ranks.Length; r++)
                {
                    if (r > 0) sb.Append('/');
                    sb.Append(Number(ranks[r], percent));
                }
            sb.Append(unit);
        }
        return sb.ToString();
    }

    private static int Rank(string key)
    {
        int k = Array.FindIndex(Known, e => e.Key == key);
        // Unnamed effects sit with the effects, before mana, cooldown and reach.
        return k >= 0 ? k : Array.FindIndex(Known, e => e.Key == "chance") + 1;
    }

    /// <summary>A per-rank value (millionths) as text: whole numbers plain, others with up to two decimals, fractions as percent.</summary>
    public static string Number(long fx, bool percent)
    {
        double v = fx / 1_000_000.0 * (percent ? 100 : 1);
        return v.ToString(Math.Abs(v - Math.Round(v)) < 1e-9 ? "0" : "0.##", CultureInfo.InvariantCulture) + (percent ? "%" : "");
    }
}
