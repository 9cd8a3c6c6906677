/*
 * Runs the in-match shop: a grid of items per category, the hero's inventory below it and a
 * details pane with one buy-or-sell button. Init sorts the world's items into lists once its data
 * is there, and until then drawing and taps do nothing. Tap turns a touch into Select, Buy or
 * Sell, and these leave their result in the selection fields that Draw reads. Prices and
 * buyability come from cached arrays indexed by item, which Refresh fills after each action and on
 * every tenth drawn frame. Draw and Tap work out positions separately in design units, so a layout
 * change must be made in both.
 */
using System.Numerics;
using Vantor.Client.Engine;
using Vantor.Client.Ui;
using Vantor.Sim;
using static Vantor.Client.Ui.Painter;

namespace Vantor.Client.Hud;

/// <summary>The shop: five categories of items, the inventory for selling, and the selected item's details.</summary>
public sealed class ShopPanel(Painter painter, MatchSeat seat) : SeatPanel(painter, seat)
{
    /// <summary>
    /// Null until Init succeeds, which makes it the test for whether the shop can be used.
    /// </summary>
    private List<ItemDef>[]? _shopLists;
    private int _cat = 4;
    private ItemDef? _sel;
    /// <summary>
    /// The inventory slot the selection came from, or -1 when it was picked as something to buy.
    /// This decides whether the action button sells or buys.
    /// </summary>
    private int _selSlot = -1;
    private readonly List<string> _selLines = new();
    private string _selNote = "";
    /// <summary>
    /// Both arrays are indexed by ItemDef.Index and hold the values of the last Refresh. An item
    /// not refreshed yet reads as price 0 and not buyable.
    /// </summary>
    private int[] _price = [];
    private bool[] _canBuy = [];
    private int _shopFrame;
    /// <summary>The last purchase or sale ("Buy id" / "Sell id"); the client reads and clears it.</summary>
    public string ShopEvent = "";

    /// <summary>
    /// The order matches ItemDef.Category 0 to 4, and the texts are passed through Loc.T when
    /// drawn.
    /// </summary>
    public static readonly string[] CategoryNames = ["Tấn công", "Phép", "Phòng thủ", "Hỗ trợ", "Cơ bản"];

    public int Category => _cat;
    public ItemDef? Selection => _sel;
    public int SelectionSlot => _selSlot;
    public string Note => _selNote;
    public IReadOnlyList<string> SelectionLines => _selLines;
    /// <summary>
    /// Needs the world's data to be loaded; before that there is no list to return and the call
    /// throws.
    /// </summary>
    public IReadOnlyList<ItemDef> List(int cat) { Init(); return _shopLists![cat]; }

    private void Init()
    {
        if (_shopLists != null || W?.Data == null) return;
        var lists = new List<ItemDef>[5];
        for (int c = 0; c < 5; c++) lists[c] = new List<ItemDef>();
        int maxIndex = 0;
        foreach (ItemDef d in W.Data.Items)
        {
            // An item outside the five categories gets no tile, but still counts towards the array
            // size below, so it can be priced when reached as a component.
            if (d.Category >= 0 && d.Category <= 4) lists[d.Category].Add(d);
            maxIndex = Math.Max(maxIndex, d.Index + 1);
        }
        // Cheapest first. List.Sort is not stable, so the id breaks ties and keeps equal-cost
        // items in a fixed order.
        foreach (var l in lists) l.Sort((a, b) => a.Cost != b.Cost ? a.Cost.CompareTo(b.Cost) : string.CompareOrdinal(a.Id, b.Id));
        _price = new int[Math.Max(maxIndex, W.Data.Items.Count)];
        _canBuy = new bool[_price.Length];
        // Assigned last, so a non-null value means the price arrays are sized as well.
        _shopLists = lists;
    }

    private void Refresh()
    {
        Init();
        if (_shopLists == null) return;
        List<ItemDef> list = _shopLists[_cat];
        for (int k = 0; k < list.Count; k++) Refresh(list[k]);
        // The selection may belong to another tab, or to none, so the loop over the open category
        // does not cover it.
        if (_sel != null) Refresh(_sel);
    }

    private void Refresh(ItemDef d)
    {
        // The cast turns a negative index into a huge one, so one comparison rejects both ends of
        // the range.
        if ((uint)d.Index >= (uint)_price.Length) return;
        _price[d.Index] = Shop.Price(W, Me, d);
        _canBuy[d.Index] = Shop.BuyProblem(W, Me, d) == ShopProblem.None;
    }

    public int PriceOf(ItemDef d) => (uint)d.Index < (uint)_price.Length ? _price[d.Index] : d.Cost;
    public bool CanBuy(ItemDef d) => (uint)d.Index < (uint)_canBuy.Length && _canBuy[d.Index];

    /// <summary>
    /// Texts are keys for Loc.T. A stat without its own text falls back to its StatId name, and a
    /// number outside the known range is shown as digits.
    /// </summary>
    public static string StatName(int stat) => stat switch
    {
        StatId.Strength => "Sức mạnh", StatId.Agility => "Nhanh nhẹn", StatId.Intelligence => "Trí tuệ",
        StatId.MaxHp => "máu", StatId.MaxMana => "mana", StatId.HpRegen => "hồi máu", StatId.ManaRegen => "hồi mana",
        StatId.PhysicalDamage => "sát thương", StatId.PhysicalArmor => "giáp", StatId.MagicArmor => "giáp phép",
        StatId.AttackRange => "tầm đánh", StatId.CastRange => "tầm chiêu", StatId.AttackSpeed => "tốc đánh",
        StatId.MovementSpeed => "tốc chạy", StatId.Evasion => "né", StatId.CriticalChance => "chí mạng",
        StatId.StatusResistance => "kháng hiệu ứng", StatId.Lifesteal => "hút máu",
        StatId.SpellAmplification => "khuếch đại phép", StatId.CooldownReduction => "giảm hồi chiêu",
        _ => (uint)stat < StatId.Count ? StatId.Names[stat] : stat.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    public void Select(ItemDef d, int slot)
    {
        _sel = d;
        _selSlot = slot;
        _selNote = "";
        _selLines.Clear();
        // Five lines at most: the fifth is drawn at 546, just above the component heading at 586.
        for (int k = 0; k < d.Modifiers.Length && k < 5; k++)
        {
            ModifierDef m = d.Modifiers[k];
            _selLines.Add((m.Op == ModifierDef.Multiply ? "×" : "+") + (m.Value?.Text ?? "") + " " + Loc.T(StatName(m.Stat)));
        }
        Refresh();
    }

    public void Buy()
    {
        if (_sel == null) return;
        // Asked of the world again, because the cached CanBuy may be several frames old. The
        // command goes out only when there is no problem; ShopEvent and the note are set either
        // way.
        ShopProblem p = Shop.BuyProblem(W, Me, _sel);
        if (p == ShopProblem.None) Seat.Do(new Command(Command.Buy, Me, _sel.Index));
        ShopEvent = "Buy " + _sel.Id;
        _selNote = Loc.T(p switch
        {
            ShopProblem.None => "Đã mua",
            ShopProblem.NotYet => "Chưa mở bán",
            ShopProblem.OutOfStock => "Hết hàng",
            ShopProblem.NotEnoughGold => "Thiếu vàng",
            ShopProblem.InventoryFull => "Hết ô đồ",
            ShopProblem.NotInShop => "Chỉ mua ở shop ẩn",
            _ => "Không mua được",
        });
        Refresh();
    }

    public void Sell()
    {
        ItemInstance?[]? inv = W.Inv[Me];
        // The inventory can change after the selection was made, so the slot must still hold the
        // selected item; otherwise nothing is sold.
        if (_sel != null && _selSlot >= 0 && inv != null && inv[_selSlot]?.Def == _sel)
        {
            ShopEvent = "Sell " + _sel.Id;
            Seat.Do(new Command(Command.Sell, Me, _selSlot));
            _selNote = Loc.T("Đã bán");
            Refresh();
        }
        // Cleared in every case while the item stays selected, so the next press of the action
        // button buys it.
        _selSlot = -1;
    }

    /// <summary>
    /// Drops the selection and returns to the last tab. The sorted lists and cached prices are
    /// kept.
    /// </summary>
    public void Reset()
    {
        _cat = 4;
        _sel = null;
        _selSlot = -1;
        _selNote = "";
        _selLines.Clear();
    }

    private Rect TabRect(int i) => new(30 + 206 * i, 16, 196, 72);
    /// <summary>
    /// Eight columns share the left 60% of the width. At a design width of 1920 a cell is 140.25
    /// wide and TileR reaches its cap of 58; at 1600 they are 116.25 and about 46.
    /// </summary>
    private float CellW => (0.6f * DesignWidth - 30) / 8;
    private float TileR => MathF.Min(CellW / 2 - 12, 58);
    private static Vector2 InvCenter(int k) => new(100 + 144 * k, 984);
    private Vector2 ComponentCenter(int k) => new(0.6f * DesignWidth + 90 + 112 * k, 650);
    private Rect ActionRect => new(0.6f * DesignWidth + 40, 948, 0.4f * DesignWidth - 94, 96);

    /// <summary>A touch while the shop is open; every touch on the screen is consumed.</summary>
    public bool Tap(Vector2 p)
    {
        // The point must already be in design units; unlike PauseMenu.Tap, nothing here converts
        // pixels.
        Init();
        if (_shopLists == null) return true;
        for (int i = 0; i < 5; i++)
            if (TabRect(i).Contains(p)) { _cat = i; Refresh(); return true; }
        List<ItemDef> list = _shopLists[_cat];
        float cw = CellW;
        for (int n = 0; n < list.Count && n < 40; n++)
        {
            // Eight tiles a row, so n = 10 is column 2 of row 1 with its top at 262. The limit of
            // 40 gives five rows ending at 886, clear of the inventory below.
            float cx = 30 + (n % 8 + 0.5f) * cw, top = 106 + 156 * (n / 8);
            if (MathF.Abs(p.X - cx) <= cw / 2 && p.Y >= top && p.Y < top + 156)
            {
                // A second tap on the tile buys. An item selected from the inventory is first
                // selected again as a purchase, so that tap cannot buy by accident.
                if (_sel == list[n] && _selSlot < 0) Buy();
                else Select(list[n], -1);
                return true;
            }
        }
        ItemInstance?[]? inv = W.Inv[Me];
        // The reach of 70 is under half the 144 spacing, so neighbouring slots never compete for a
        // touch.
        for (int k = 0; k < Items.Slots; k++)
            if (inv?[k] is { } it && Within(p, InvCenter(k), 70)) { Select(it.Def, k); return true; }
        if (_sel != null)
        {
            for (int k = 0; k < _sel.Components.Length && k < 5; k++)
                if (Within(p, ComponentCenter(k), 54) && W.Data!.ItemById.TryGetValue(_sel.Components[k], out ItemDef? c))
                {
                    // Slot -1 makes the component something to buy, and its own components can
                    // then be opened the same way.
                    Select(c, -1);
                    return true;
                }
            if (ActionRect.Contains(p))
            {
                if (_selSlot < 0) Buy(); else Sell();
                return true;
            }
        }
        return true;
    }

    private static readonly Vector4 HiGold = new(0.95f, 0.78f, 0.25f, 0.35f), PriceGold = new(1, 0.88f, 0.5f, 1), PriceGrey = new(0.7f, 0.7f, 0.72f, 1),
        TabOn = new(0.2f, 0.34f, 0.6f, 1), TabOff = new(0.1f, 0.13f, 0.2f, 1), TabText = new(0.75f, 0.78f, 0.85f, 1);

    public void Draw()
    {
        Init();
        if (_shopLists == null) return;
        // Catches changes that no tap caused, such as gold gained while the shop is open, without
        // pricing the whole category on every frame.
        if (_shopFrame++ % 10 == 0) Refresh();
        P.Box(new Rect(0, 0, DesignWidth, 1080), new Vector4(0.04f, 0.06f, 0.1f, 0.97f), 0);
        for (int i = 0; i < 5; i++)
        {
            P.Box(TabRect(i), i == _cat ? TabOn : TabOff, 14);
            P.Text(TabRect(i).Center, Loc.T(CategoryNames[i]), 28, i == _cat ? White : TabText);
        }
        P.Text(new Vector2(1090, 52), P.Num(W.Gold[Me]), 40, PriceGold);
        List<ItemDef> list = _shopLists[_cat];
        float cw = CellW, ir = TileR;
        for (int n = 0; n < list.Count && n < 40; n++)
        {
            ItemDef d = list[n];
            float cx = 30 + (n % 8 + 0.5f) * cw, cy = 106 + 156 * (n / 8) + ir + 8;
            if (_sel == d && _selSlot < 0) P.Box(new Rect(cx - cw / 2 + 4, cy - ir - 6, cw - 8, 150), HiGold, 14);
            bool can = CanBuy(d);
            var c = new Vector2(cx, cy);
            Tile(c, ir, d, can ? White : new Vector4(0.4f, 0.4f, 0.45f, 1));
            if (d.Shop != 0) P.Orb(c + new Vector2(ir - 8, 8 - ir), 11, SecretCol);
            P.Text(c + new Vector2(0, 20 + ir), P.Num(PriceOf(d)), 24, can ? PriceGold : PriceGrey);
        }
        ItemInstance?[]? inv = W.Inv[Me];
        for (int k = 0; k < Items.Slots; k++)
        {
            Vector2 c = InvCenter(k);
            if (k == _selSlot) P.Box(new Rect(c.X - 68, 916, 136, 136), new Vector4(0.95f, 0.78f, 0.25f, 0.4f), 16);
            if (inv?[k] is { } it) Tile(c, 58, it.Def, White);
            else P.Box(new Rect(c.X - 58, 926, 116, 116), TabOff, 14);
        }
        // The hint starts at 910 and the details pane near 60% of the width, so it is left out
        // unless the design width exceeds about 1983.
        if (0.6f * DesignWidth > 1190) P.Text(new Vector2(910, 984), Loc.T("Chạm ô đồ để bán"), 24, Soft, Anchor.MiddleLeft);
        var panel = new Rect(0.6f * DesignWidth + 16, 180, 0.4f * DesignWidth - 46, 884);
        P.Box(panel, new Vector4(0.08f, 0.1f, 0.17f, 1), 16);
        if (_sel == null)
        {
            P.Text(new Vector2(panel.X + panel.W / 2, 622), Loc.T("Chạm một món để xem"), 28, Soft);
            return;
        }
        ItemDef s = _sel;
        float x = 0.6f * DesignWidth + 40;
        Tile(new Vector2(x + 70, 274), 70, s, White);
        P.Text(new Vector2(x + 164, 242), Loc.Name(s), 34, White, Anchor.MiddleLeft);
        // The same test as in Sell: once the slot no longer holds this item, the pane shows the
        // buying price. A true result also guarantees that inv and the slot are not null for
        // RefundFor.
        bool selling = _selSlot >= 0 && inv?[_selSlot] is { } held && held.Def == s;
        int price = selling ? Shop.RefundFor(W, inv![_selSlot]!) : PriceOf(s);
        P.Text(new Vector2(x + 164, 300), P.Num(price), 34, PriceGold, Anchor.MiddleLeft);
        // A reduced price shows the full cost beside it, and this comes before the shortfall,
        // which appears only for an item at full cost or more.
        if (!selling && price < s.Cost) P.Text(new Vector2(x + 300, 302), P.Num(s.Cost), 24, new Vector4(0.6f, 0.6f, 0.62f, 1), Anchor.MiddleLeft);
        else if (!selling && price > W.Gold[Me]) P.Text(new Vector2(x + 300, 302), ShortText(price - W.Gold[Me]), 24, Short, Anchor.MiddleLeft);
        for (int j = 0; j < _selLines.Count; j++)
            P.Text(new Vector2(x, 386 + 40 * j), _selLines[j], 28, new Vector4(0.7f, 0.95f, 0.7f, 1), Anchor.MiddleLeft);
        // The component row ends at 694, so the text starts below it. Without components it moves
        // up under the stat lines: two lines put it at 480.
        float descTop = 710;
        if (s.Components.Length > 0)
        {
            P.Text(new Vector2(x, 586), Loc.T("Ghép từ"), 24, Soft, Anchor.MiddleLeft);
            for (int k = 0; k < s.Components.Length && k < 5; k++)
                if (W.Data!.ItemById.TryGetValue(s.Components[k], out ItemDef? c)) Tile(ComponentCenter(k), 44, c, White);
        }
        else descTop = 386 + 40 * _selLines.Count + 14;
        Rect act = ActionRect;
        string desc = s.Ability is { } ab && ab.ValueNames.Length > 0 ? DescWithNumbers(s, ab) : Loc.Desc(s);
        if (desc.Length > 0) P.Paragraph(new Rect(x, descTop, 0.4f * DesignWidth - 94, act.Y - 50 - descTop), desc, 24, new Vector4(0.82f, 0.84f, 0.9f, 1));
        // The hidden-shop hint and the result note share one spot, and the note wins.
        if (s.Shop != 0 && _selNote.Length == 0) P.Text(new Vector2(panel.X + panel.W / 2, act.Y - 28), Loc.T("Đồ shop ẩn (ô vàng trên bản đồ nhỏ)"), 22, Gold);
        else if (_selNote.Length > 0) P.Text(new Vector2(panel.X + panel.W / 2, act.Y - 28), _selNote, 26, Gold);
        bool buying = !selling, can2 = buying && CanBuy(s);
        P.Box(act, selling ? new Vector4(0.6f, 0.25f, 0.2f, 1) : can2 ? new Vector4(0.2f, 0.55f, 0.25f, 1) : new Vector4(0.22f, 0.24f, 0.3f, 1), 16);
        P.Text(act.Center, Loc.T(selling ? "BÁN" : "MUA"), 40, buying && !can2 ? new Vector4(0.6f, 0.6f, 0.62f, 1) : White);
    }

    private static readonly Vector4 Short = new(1, 0.55f, 0.45f, 1);
    private int _shortOf = -1, _shortV = -1;
    private string _short = "";

    /// <summary>"short by N gold", kept while the amount and language stay.</summary>
    private string ShortText(int n)
    {
        // Draw asks on every frame, so the string is rebuilt only for a new amount or language.
        // The starting -1 never equals a real shortfall, which is above zero.
        if (n != _shortOf || Loc.Version != _shortV) { _shortOf = n; _shortV = Loc.Version; _short = Loc.T("còn thiếu ") + P.Num(n) + " " + Loc.T("vàng"); }
        return _short;
    }

    private ItemDef? _descOf;
    private int _descV = -1;
    private string _desc = "";

    /// <summary>An active item's description followed by its ability's numbers.</summary>
    private string DescWithNumbers(ItemDef d, AbilityDef a)
    {
        // Cached by item instance and language version, since Draw asks for the same selection on
        // every frame.
        if (!ReferenceEquals(d, _descOf) || Loc.Version != _descV) { _descOf = d; _descV = Loc.Version; _desc = Loc.Desc(d) + "\n" + P.Facts.Of(a); }
        return _desc;
    }

    public void Tile(Vector2 c, float r, ItemDef d, Vector4 tint)
    {
        P.L.Shape(P.Px(new Rect(c.X - r - 3, c.Y - r - 3, 2 * r + 6, 2 * r + 6)), null, Rim, P.Scale * 12, false, 0);
        Texture? t = P.Art(d.ArtId.Length > 0 ? d.ArtId : d.Id);
        var rect = P.Px(new Rect(c.X - r, c.Y - r, 2 * r, 2 * r));
        if (t != null) P.L.Shape(rect, t, tint, P.Scale * 10, true, 0);
        else P.L.Shape(rect, null, new Vector4(tint.X * 0.12f, tint.Y * 0.2f, tint.Z * 0.36f, tint.W), P.Scale * 10, false, 0);
    }

    /// <summary>During loading: opens a category, selects an item and draws the shop, so elements and glyphs exist ahead.</summary>
    public void Warm(int k)
    {
        Init();
        if (_shopLists == null) return;
        P.Measure();
        _cat = k % 5;
        List<ItemDef> list = _shopLists[_cat];
        // Each round of five calls moves on through the lists: with ten items, k = 2 selects item
        // 2 and k = 7 selects (7 + 7) % 10 = 4. The category and selection stay changed afterwards
        // until Reset.
        if (list.Count > 0) Select(list[(k + 7 * (k / 5)) % list.Count], -1);
        Draw();
        // Calls 0 to 4 pass through all five categories, so later ones need not repeat the names
        // and descriptions. They are drawn over each other, as only their glyphs matter.
        if (k <= 5)
            foreach (ItemDef d in list)
            {
                P.Text(new Vector2(40, 400), Loc.Name(d), 34, White, Anchor.MiddleLeft);
                P.Paragraph(new Rect(40, 440, 0.4f * DesignWidth - 94, 500), Loc.Desc(d), 24, White);
            }
    }
}
