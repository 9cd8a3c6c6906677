/*
 * Draws the match HUD anew from the world on each call and maps touches to actions over the same
 * geometry. Draw paints the base HUD and the shop, DrawOverlay paints the scoreboard or info panel
 * in the FullWidth space, and Hit tests a touch against these places in a fixed order. The layout
 * properties and the three open flags are shared by drawing and hit testing, so a change to either
 * affects both. Composed strings are cached beside a key or by number, to avoid building them on
 * each draw.
 */
using System.Globalization;
using System.Numerics;
using Vantor.Client.Controls;
using Vantor.Client.Engine;
using Vantor.Client.Ui;
using Vantor.Sim;
using static Vantor.Client.Ui.Painter;

namespace Vantor.Client.Hud;

/// <summary>What a touch on the HUD asks the client to do.</summary>
/// <summary>
/// The in-match HUD: minimap, hero panel, bars, clock, kill feed, buttons and the ability cluster, with the
/// shop, the scoreboard and the info panel over it. It reads the world and never changes it, except for
/// shop purchases and sales issued through the seat's command sink.
/// </summary>
public sealed class MatchHud : SeatPanel
{
    public readonly ShopPanel Shop;
    public readonly InfoPanel Info;
    public readonly Scoreboard Score;
    public readonly EndScreen End;
    public readonly PauseMenu Pause;

    /// <summary>The terrain under the fog, one texel per map cell.</summary>
    public Texture? MiniTexture;
    public bool Flip, HideDots;
    public string Status = "";
    public int Kills0, Kills1;
    /// <summary>Unscaled seconds since start, for the kill feed's expiry.</summary>
    public Func<double> Now = () => 0;
    /// <summary>
    /// Draw, DrawOverlay and Hit all read these. Hit clears ScoreOpen and InfoOpen itself when a
    /// touch closes a panel; opening one is left to the receiver of the returned action.
    /// </summary>
    public bool ShopOpen, ScoreOpen, InfoOpen;
    /// <summary>The keys shown on the buttons: the innate and three abilities, then the six item slots.</summary>
    public readonly string[] KeyLabels = ["E", "Q", "W", "R", "1", "2", "3", "4", "5", "6"];

    /// <summary>
    /// The sub-panels share this painter and seat. Score must be made before End, which keeps a
    /// reference to it for the final scoreboard.
    /// </summary>
    public MatchHud(Painter painter, MatchSeat seat) : base(painter, seat)
    {
        Shop = new ShopPanel(painter, seat);
        Info = new InfoPanel(painter, seat);
        Score = new Scoreboard(painter, seat);
        End = new EndScreen(painter, Score);
        Pause = new PauseMenu(painter);
    }


    // Layout constants, design units and degrees.
    public const float MainR = 105, SmallR = 56, SmallDist = 195, SkillR = 62, SkillDist = 350, PlusR = 34, ItemR = 50;
    /// <summary>
    /// Degrees around the main button, where 180 points left and 270 points up, so these buttons
    /// fan out to its left and above it.
    /// </summary>
    public static readonly float[] SmallAngles = [200, 250], SkillAngles = [178, 213, 248];
    public const float InnateAngle = 283, InnateR = 45.88f;

    /// <summary>
    /// Anchor of the whole cluster, fixed to the right edge: at a design width of 1920 it lies at
    /// (1740, 900). Moving it moves the attack, ability, item and recall buttons along.
    /// </summary>
    public Vector2 Main => new(DesignWidth - 180, 900);
    public Vector2 SmallCenter(int k) => Main + Polar(SmallAngles[k], SmallDist);
    public Vector2 SkillCenter(int k) => Main + Polar(SkillAngles[k], SkillDist);
    public Vector2 InnateCenter => Main + Polar(InnateAngle, SkillDist);
    /// <summary>Level-up buttons sit clear of their ability's rim: outward along its angle, the first one above it.</summary>
    public const float PlusDist = SkillR + 4 + PlusR + 8;
    /// <summary>
    /// PlusDist comes to 62 + 4 + 34 + 8 = 108. The first ability points left, where a button would
    /// reach 142 units out and run into the first item, whose circle begins 126 out; 270 puts it
    /// above instead.
    /// </summary>
    public Vector2 PlusCenter(int k) => SkillCenter(k) + Polar(k == 0 ? 270 : SkillAngles[k], PlusDist);
    public Vector2 InnatePlus => InnateCenter + Polar(InnateAngle, PlusDist);
    public Vector2 AttrPlus => Main + new Vector2(130, -250);
    /// <summary>Active items in two rows of three, left of the first ability; recall beyond them.</summary>
    public Vector2 ItemCenter(int k) => SkillCenter(0) + new Vector2(-176 - 128 * (k % 3), 6 - 118 * (k / 3));
    /// <summary>
    /// The farthest item column is centred 432 to the left and ends at 482; recall, drawn with
    /// radius 44, begins at 516.
    /// </summary>
    public Vector2 RecallCenter => SkillCenter(0) + new Vector2(-560, 6);
    public Rect ShopButton => new(DesignWidth - 250, 24, 226, 64);
    public Rect UpdateButton => new(DesignWidth / 2 - 200, 84, 400, 60);
    /// <summary>
    /// The same point as x0 + 64 in Draw; the two must agree for a touch to land on the drawn
    /// portrait.
    /// </summary>
    public Vector2 PortraitCenter => new(MiniWidth + 100, 82);
    /// <summary>The hero panel: portrait, bars and the gold line, right of the minimap.</summary>
    public Rect HeroPanel => new(MiniWidth + 36, 18, 490, 128);
    /// <summary>The clock and kills: centred, but never over the hero panel on a narrow screen.</summary>
    public Rect ScoreBox => new(Math.Max(DesignWidth / 2 - 160, HeroPanel.X + HeroPanel.W + 16), 0, 320, 60);

    public void Plus(Vector2 c)
    {
        P.Orb(c, PlusR, PlusGold);
        P.Text(c, "+", 44, White);
    }

    /// <summary>
    /// One entry for each bar, health at 0 and mana at 1. The starting value can't come out of the
    /// key formula in Bar, so the first draw builds both texts.
    /// </summary>
    private readonly long[] _barKey = [long.MinValue, long.MinValue];
    private readonly string[] _barText = ["", ""];
    private long _goldKey = long.MinValue, _clockKey = long.MinValue;
    private string _goldText = "", _clockText = "";
    private UnitDef? _portraitOf;
    private Texture? _portrait;
    private readonly Dictionary<int, string> _plus = new();
    /// <summary>
    /// Three parallel arrays with the newest line at index 0; an empty text marks a line not used
    /// yet.
    /// </summary>
    private readonly string[] _feed = ["", "", ""];
    private readonly bool[] _feedGood = new bool[3];
    private readonly double[] _feedUntil = new double[3];

    /// <summary>
    /// True whichever team has won: it means the match is decided, not that my team won it.
    /// </summary>
    private bool Won => W.Winner >= 0;

    /// <summary>The inventory slot of the k-th item with an active ability, or −1.</summary>
    public int ActiveItem(int k)
    {
        // With no inventory there is nothing to list, and the −1 also ends the item loops in Hit
        // and Draw.
        ItemInstance?[]? inv = W.Inv[Me];
        if (inv == null) return -1;
        for (int s = 0; s < Items.Slots; s++)
        {
            if (inv[s] is not { Ability: { } a } || a.Def.Targeting == Targeting.Passive) continue;
            // Counts k down over usable items. With active items in slots 2 and 5, k = 0 gives 2,
            // k = 1 gives 5 and k = 2 falls through to −1.
            if (k-- == 0) return s;
        }
        return -1;
    }

    /// <summary>
    /// Draw and Hit share this test, which ties the level-up buttons shown to those that respond.
    /// </summary>
    private bool Levelable(int slot) => Abilities.LevelProblem(W, Me, slot) == CastProblem.None;

    /// <summary>
    /// The first match wins, so the order of tests decides what a touch means where areas overlap.
    /// arg carries the talent row, ability slot or item number for the actions that need one, and
    /// is 0 otherwise.
    /// </summary>
    public HudAction Hit(Vector2 pixel, out int arg)
    {
        P.Measure();
        Vector2 p = pixel / P.Scale;
        arg = 0;
        // Tested before the panels and in the normal HUD space, so the shop button still responds
        // while one of them is open.
        if (ShopButton.Contains(p)) return HudAction.Shop;
        // The scoreboard and info panel are drawn in the FullWidth space, so the touch must be
        // converted to it before their rectangles are tested.
        if (ScoreOpen || InfoOpen) p = P.Design(pixel, FullWidth);
        if (P.NewerBuild.Length > 0 && UpdateButton.Contains(p)) return HudAction.Update;
        // An open shop returns here either way, so touches beside it don't reach the buttons Draw
        // leaves out.
        if (ShopOpen) return Shop.Tap(p) ? HudAction.ShopTap : HudAction.None;
        if (!ScoreOpen && !InfoOpen && MiniRect.Contains(p)) return HudAction.Minimap;
        if (InfoOpen)
        {
            // A result of −1, a touch outside the panel, falls through to the tests below; 0
            // closes the panel.
            int d = Info.Tap(p);
            if (d > 0) { arg = d; return HudAction.Talent; }
            if (d == 0) { InfoOpen = false; return HudAction.ShopTap; }
        }
        bool won = Won;
        // The portrait and the score box stop responding once the match is decided.
        if (!won && Within(p, PortraitCenter, 60)) return HudAction.Info;
        if (!won && ScoreBox.Contains(p)) return HudAction.Score;
        if (ScoreOpen && !won)
        {
            // Tested ahead of the board itself, whose touch only closes it.
            if (Score.LeaveRect.Contains(p)) return HudAction.Leave;
            if (Score.Rect.Contains(p)) { ScoreOpen = false; return HudAction.ShopTap; }
        }
        // The reach of 46 is wider than the drawn radius of 34. Together with the ability's radius
        // of 62 it equals the distance of 108, so the two touch areas meet without overlapping.
        for (int slot = 1; slot <= 3; slot++)
            if (Levelable(slot) && Within(p, PlusCenter(slot - 1), 46)) { arg = slot; return HudAction.Level; }
        if (Levelable(0) && Within(p, InnatePlus, 46)) { arg = 0; return HudAction.Level; }
        if (Levelable(Abilities.AttributesSlot) && Within(p, AttrPlus, 46)) { arg = Abilities.AttributesSlot; return HudAction.Level; }
        if (Within(p, RecallCenter, 46)) return HudAction.Recall;
        if (Within(p, Main, MainR)) return HudAction.Attack;
        if (Within(p, SmallCenter(0), SmallR)) return HudAction.AttackCreep;
        if (Within(p, SmallCenter(1), SmallR)) return HudAction.AttackTower;
        // Slot 0 is the innate, so the three buttons give slots 1 to 3.
        for (int j = 0; j < 3; j++)
            if (Within(p, SkillCenter(j), SkillR)) { arg = j + 1; return HudAction.Cast; }
        for (int k = 0; k < Items.Slots; k++)
        {
            int slot = ActiveItem(k);
            // ActiveItem packs usable items from k = 0, so the first −1 means no later one exists.
            if (slot < 0) break;
            // Gives the inventory slot plus 10, not the place on screen: an item in slot 2 yields
            // 12.
            if (Within(p, ItemCenter(k), ItemR)) { arg = slot + 10; return HudAction.UseItem; }
        }
        return HudAction.None;
    }

    public void Feed(string text, bool good)
    {
        // Runs from the oldest line down so that each is copied before it is overwritten; the
        // other direction would spread the newest line over all three. The former third line drops
        // out.
        for (int i = 2; i > 0; i--)
        {
            _feed[i] = _feed[i - 1];
            _feedGood[i] = _feedGood[i - 1];
            _feedUntil[i] = _feedUntil[i - 1];
        }
        _feed[0] = text;
        _feedGood[0] = good;
        // Set on the same clock that DrawFeed reads, so a line lasts five seconds of Now.
        _feedUntil[0] = Now() + 5;
    }

    /// <summary>A floating number at a screen pixel, centred.</summary>
    public void Number(Vector2 pixel, int value, bool plus, Vector4 col, int size)
    {
        string text = P.Num(value);
        // Signed texts have their own cache because P.Num gives the bare number. Once 4096 are
        // stored, further values are still built but no longer kept.
        if (plus && !_plus.TryGetValue(value, out text!))
        {
            text = "+" + P.Num(value);
            if (_plus.Count < 4096) _plus[value] = text;
        }
        // The position is already in screen pixels, so it goes to the layer without P.Px.
        P.L.Label(new Rect(pixel.X - 300, pixel.Y - 40, 600, 80), text, size, col, Anchor.MiddleCenter, false);
    }

    /// <summary>
    /// The hero panel, portrait and effects are placed from this width, so they shift by 40 between
    /// the two map sizes.
    /// </summary>
    private float MiniWidth => W.Map.Width <= 100 ? 260 : 300;
    /// <summary>
    /// Keeps the map's proportions: a map of 150 by 100 cells is 300 wide and 300 × 100 / 150 = 200
    /// high.
    /// </summary>
    private float MiniHeight => MiniWidth * W.Map.Height / W.Map.Width;

    /// <summary>The minimap's picture, design units.</summary>
    public Rect MiniRect => new(16, 16, MiniWidth, MiniHeight);

    /// <summary>The map point under a pixel of the minimap as fractions of the map (0..1, unflipped), or false off it.</summary>
    public bool MiniPoint(Vector2 pixel, out float fx, out float fy)
    {
        P.Measure();
        Vector2 p = pixel / P.Scale;
        Rect r = MiniRect;
        // The fractions are clamped even when the result is false, so a touch beyond the edge
        // still yields the nearest point on it.
        fx = Math.Clamp((p.X - r.X) / r.W, 0, 1);
        fy = Math.Clamp((p.Y - r.Y) / r.H, 0, 1);
        // Undoes the half turn given to the picture, so the caller gets map fractions whichever
        // way the view faces.
        if (Flip) { fx = 1 - fx; fy = 1 - fy; }
        return r.Contains(p);
    }

    private Vector2 MiniPos(long x, long y, float mw, float mh)
    {
        // Map size in world units is cells times CellSub, multiplied as double so that a large map
        // can't overflow an int.
        float fx = (float)(x / ((double)W.Map.Width * W.Map.CellSub)), fy = (float)(y / ((double)W.Map.Height * W.Map.CellSub));
        if (Flip) { fx = 1 - fx; fy = 1 - fy; }
        // 16 is the origin of MiniRect. A quarter of the way across a 260 wide minimap gives 16 +
        // 65 = 81, or 16 + 195 = 211 when flipped.
        return new Vector2(16 + mw * fx, 16 + mh * fy);
    }

    /// <summary>A dot kept wholly inside the minimap, so none spills onto the panels beside it.</summary>
    private void Dot(Vector2 c, float r, Vector4 col, bool square)
    {
        Rect m = MiniRect;
        // Math.Clamp throws if its lower bound passes the upper one, so r must not exceed half the
        // minimap's shorter side.
        c = new Vector2(Math.Clamp(c.X, m.X + r, m.X + m.W - r), Math.Clamp(c.Y, m.Y + r, m.Y + m.H - r));
        if (square) P.Box(new Rect(c.X - r, c.Y - r, 2 * r, 2 * r), col, 3);
        else P.Orb(c, r, col);
    }

    private static readonly Vector4 DotMe = new(1, 0.9f, 0.3f, 1), DotAlly = new(0.35f, 0.65f, 1, 1),
        DotNeutral = new(0.9f, 0.75f, 0.35f, 1), DotEnemy = new(1, 0.35f, 0.3f, 1), SecretCol = new(1, 0.85f, 0.3f, 1);

    /// <summary>
    /// The steps run from back to front, and what comes later covers what came before.
    /// </summary>
    public void Draw()
    {
                P.Measure();
        int me = Me;
        float mw = MiniWidth, mh = mw * W.Map.Height / W.Map.Width;
        // 1. Minimap.
        P.Box(new Rect(12, 12, mw + 8, mh + 8), PanelFill, 10);
        // The half turn of the picture matches the mirroring of both axes in MiniPos; one without
        // the other would put dots in the wrong corner.
        if (MiniTexture != null) P.L.Shape(P.Px(MiniRect), MiniTexture, White, 0, false, Flip ? 180 : 0);
        // 2. Dots on the minimap itself: panels opened later cover them.
        if (!ShopOpen && !HideDots)
        {
            List<int> shops = W.Match.SecretShops;
            for (int k = 0; k < shops.Count; k++)
            {
                Vector2 c = MiniPos(W.Map.CenterX(shops[k]), W.Map.CenterY(shops[k]), mw, mh);
                Dot(c, 7, SecretCol, true);
            }
            int team = W.Team[me];
            for (int i = 0; i < W.Count; i++)
            {
                // The visibility test keeps units my team can't see off the minimap.
                if (!W.Alive[i] || W.Def[i] == null || !W.IsVisibleTo(team, i)) continue;
                // Creeps are drawn smaller on maps wider than 100 cells.
                float r = W.Kind[i] switch
                {
                    UnitDef.Hero => 7,
                    UnitDef.Creep => W.Map.Width > 100 ? 2 : 3,
                    UnitDef.Ward => 4,
                    _ => 6,
                };
                // The order matters: my own hero would also pass as an ally, and only teams below
                // World.Neutral other than mine are left to count as enemies.
                Vector4 col = i == me ? DotMe : W.Team[i] == team ? DotAlly : W.Team[i] >= World.Neutral ? DotNeutral : DotEnemy;
                Dot(MiniPos(W.X[i], W.Y[i], mw, mh), r, col, false);
            }
        }
        // 3. Hero panel.
        float x0 = mw + 36;
        P.Box(HeroPanel, PanelFill, 20);
        UnitDef? def = W.Def[me];
        // The portrait is looked up again only when the hero's definition is another object, not
        // on each draw.
        if (!ReferenceEquals(def, _portraitOf))
        {
            _portraitOf = def;
            _portrait = def != null ? P.Portrait(def.Id) : null;
        }
        P.Icon(new Vector2(x0 + 64, 82), 52, _portrait, White);
        P.Orb(new Vector2(x0 + 27, 119), 18, new Vector4(0.1f, 0.14f, 0.24f, 1));
        P.Text(new Vector2(x0 + 27, 119), P.Num(W.Level[me]), 20, White);
        if (Seat.TalentReady())
        {
            P.Orb(new Vector2(x0 + 104, 44), 17, PlusGold);
            P.Text(new Vector2(x0 + 104, 44), "II", 20, White);
        }
        // 4. Bars.
        Bar(new Rect(x0 + 132, 30, 340, 22), W.Hp[me], W.MaxHp[me], new Vector4(0.3f, 0.8f, 0.35f, 1), 0);
        // The last argument picks the text cache; sharing one entry with the health bar would make
        // both rebuild their text on each draw.
        Bar(new Rect(x0 + 132, 60, 340, 22), W.Mana[me], W.MaxMana[me], new Vector4(0.3f, 0.5f, 1, 1), 1);
        P.Box(new Rect(x0 + 138, 88, 328, 7), new Vector4(0, 0, 0, 0.6f), 3);
        int next = XpToNext(W.Level[me]);
        // The check on next avoids a division by zero and leaves the bar empty when no further
        // experience is needed.
        float xp = next > 0 ? Math.Clamp((float)W.Xp[me] / next, 0, 1) : 0;
        if (xp > 0) P.Box(new Rect(x0 + 138, 88, 328 * xp, 7), new Vector4(0.75f, 0.5f, 1, 1), 3);
        // 5. Gold line.
        long gk = Loc.Version * 7919L + W.Gold[me] * 31L + W.LastHits[me] * 7L + W.Deaths[me] + W.Kills[me] * 3L + W.Assists[me] * 13L;
        if (gk != _goldKey)
        {
            _goldKey = gk;
            _goldText = string.Concat(P.Num(W.Gold[me]), Loc.T(" vàng   LH "), P.Num(W.LastHits[me]), "   ",
                P.Num(W.Kills[me]) + "/" + P.Num(W.Deaths[me]) + "/" + P.Num(W.Assists[me]));
        }
        P.Text(new Vector2(x0 + 138, 118), _goldText, 21, Gold, Anchor.MiddleLeft);
        // 6. Effects; 7. status line.
        DrawEffects(me, mw + 96, 188);
        if (Status.Length > 0) P.Text(new Vector2(20, mh + 46), Status, 17, new Vector4(1, 1, 1, 0.6f), Anchor.MiddleLeft);
        // 8. Clock and score.
        P.Box(ScoreBox, PanelFill, 16);
        int secs = W.Tick / Fix.TicksPerSecond;
        long ck = secs * 10007L + Kills0 * 101L + Kills1;
        if (ck != _clockKey)
        {
            _clockKey = ck;
            // At 125 seconds with kills 3 and 2 this gives 3, 2:05 and 2. It has no translated
            // part, so the key leaves out the language version.
            _clockText = string.Format(CultureInfo.InvariantCulture, "{0}    {1}:{2:00}    {3}", Kills0, secs / 60, secs % 60, Kills1);
        }
        P.Text(ScoreBox.Center, _clockText, 30, White);
        // 9. Shop or feed.
        if (ShopOpen) Shop.Draw();
        else if (!ScoreOpen) DrawFeed();
        // 10. Shop and log buttons; 11. update.
        P.Box(ShopButton, PanelFill, 10);
        P.Text(new Vector2(DesignWidth - 137, 56), Loc.T(ShopOpen ? "ĐÓNG" : "CỬA HÀNG"), 26, Gold);
        if (P.NewerBuild.Length > 0)
        {
            P.Box(UpdateButton, new Vector4(0.2f, 0.55f, 0.25f, 0.95f), 10);
            P.Text(new Vector2(DesignWidth / 2, 114), P.UpdateText(), 26, White);
        }
        // With the shop open, the attack cluster, abilities, items, recall, banner and respawn
        // timer are left out, in line with Hit, which ignores them then.
        if (ShopOpen) return;
        // 13. Attack cluster.
        P.Icon(Main, MainR, null, White);
        Glyph(Main, MainR, "ui_attack");
        P.Icon(SmallCenter(0), SmallR, null, White);
        Glyph(SmallCenter(0), SmallR, "ui_attack_creep");
        P.Icon(SmallCenter(1), SmallR, null, White);
        Glyph(SmallCenter(1), SmallR, "ui_attack_tower");
        // 14. Abilities.
        if (W.Abl[me] != null)
        {
            // Ability slot n sits at skill place n − 1, while KeyLabels is indexed by the slot
            // itself, since its first entry belongs to the innate.
            for (int slot = 1; slot <= 3; slot++)
            {
                AbilityInstance? a = Abilities.Of(W, me, slot);
                if (a != null) { AbilityOrb(SkillCenter(slot - 1), SkillR, a, me, null); KeyLabel(SkillCenter(slot - 1), SkillR, KeyLabels[slot]); }
                if (Levelable(slot)) Plus(PlusCenter(slot - 1));
            }
            AbilityInstance? inn = Abilities.Of(W, me, 0);
            // A passive innate can't be cast, so it is drawn without a key label by the branch
            // below.
            if (inn != null && inn.Def.Targeting != Targeting.Passive) { AbilityOrb(InnateCenter, InnateR, inn, me, null); KeyLabel(InnateCenter, InnateR, KeyLabels[0]); }
            else if (inn != null) AbilityOrb(InnateCenter, InnateR, inn, me, null);
            if (Levelable(0)) Plus(InnatePlus);
            if (Levelable(Abilities.AttributesSlot))
            {
                Plus(AttrPlus);
                P.Text(AttrPlus + new Vector2(0, 46), Loc.T("thuộc tính"), 18, White);
            }
        }
        // 15. Active items.
        ItemInstance?[]? inv = W.Inv[me];
        for (int k = 0; k < Items.Slots; k++)
        {
            int slot = ActiveItem(k);
            if (slot < 0) break;
            // Neither value can be null here: ActiveItem returns a slot only if the inventory
            // exists and the item in it has an ability.
            ItemInstance it = inv![slot]!;
            AbilityOrb(ItemCenter(k), ItemR, it.Ability!, me, it.Def.ArtId.Length > 0 ? it.Def.ArtId : it.Def.Id);
            // The definition decides whether a count is shown, so an item whose charges have run
            // out still shows ×0.
            if (it.Def.Charges > 0) P.Text(ItemCenter(k) + new Vector2(34, 34), Times(it.Charges), 22, White);
            // The label follows the inventory slot, not the place on screen: an item in slot 2
            // shows "3" even when it is drawn first.
            KeyLabel(ItemCenter(k), ItemR, KeyLabels[4 + slot]);
        }
        // 16. Recall.
        bool recalling = W.RecallUntil[me] >= 0;
        P.Orb(RecallCenter, 44, Rim);
        P.Orb(RecallCenter, 40, recalling ? new Vector4(0.25f, 0.5f, 0.9f, 1) : new Vector4(0.12f, 0.2f, 0.36f, 1));
        // The added 1 makes the countdown read 1 during its last second instead of 0.
        if (recalling) P.Text(RecallCenter, P.Num((W.RecallUntil[me] - W.Tick) / Fix.TicksPerSecond + 1), 34, White);
        else P.Text(RecallCenter, Loc.T("VỀ"), 24, White);
        // 17. Status banner.
        string banner = Rules.Has(W, me, UnitState.Stunned) ? "CHOÁNG" : Rules.Has(W, me, UnitState.Silenced) ? "CÂM LẶNG"
            : Rules.Has(W, me, UnitState.Rooted) ? "TRÓI" : "";
        // Only one state is named: stunned goes before silenced, and silenced before rooted.
        if (banner.Length > 0) P.Text(new Vector2(DesignWidth / 2, 760), Loc.T(banner), 40, new Vector4(1, 0.5f, 0.4f, 1));
        // 18. Respawn timer.
        if (!W.Alive[me])
            P.Text(new Vector2(DesignWidth / 2, 430), RespawnText((W.RespawnTick[me] - W.Tick) / Fix.TicksPerSecond + 1), 48, new Vector4(1, 0.4f, 0.4f, 1));
    }

    private int _respawnN = int.MinValue, _respawnV = -1;
    private string _respawnText = "";

    private string RespawnText(int n)
    {
        // Both the number and the language version are compared, because the text around the
        // number is translated.
        if (n != _respawnN || Loc.Version != _respawnV)
        {
            _respawnN = n; _respawnV = Loc.Version;
            _respawnText = Loc.T("Hồi sinh sau ") + P.Num(n) + Loc.T(" giây");
        }
        return _respawnText;
    }

    private readonly Dictionary<int, string> _times = new();

    private string Times(int n)
    {
        if (!_times.TryGetValue(n, out string? s)) { s = "×" + P.Num(n); _times[n] = s; }
        return s;
    }

    /// <summary>Experience needed to leave a level.</summary>
    private int XpToNext(int level) => Econ.XpToNext(W, level);

    private static readonly Vector4 GlyphTint = new(0.92f, 0.92f, 0.92f, 1);

    private void Glyph(Vector2 c, float r, string id)
    {
        Texture? t = P.Art(id);
        if (t == null) return;
        // Half the side of the square: a radius of 105 gives 54.6. Its corners lie about 0.74 of
        // the radius out, so the picture stays inside the round button.
        float h = 0.52f * r;
        P.L.Shape(P.Px(new Rect(c.X - h, c.Y - h, 2 * h, 2 * h)), t, GlyphTint, 0, false, 0);
    }

    private static readonly Vector4 Dim = new(0.38f, 0.38f, 0.42f, 1);

    /// <summary>
    /// Draws abilities and active items alike. Items pass their own art id; null means the
    /// ability's art, with the ability's id as fallback when that is empty.
    /// </summary>
    public void AbilityOrb(Vector2 c, float r, AbilityInstance a, int me, string? art)
    {
        CastProblem problem = Abilities.Problem(W, me, a);
        string id = art ?? a.Def.ArtId;
        if (id.Length == 0) id = a.Def.Id;
        // A learned passive stays bright whatever the cast check reports; other abilities also
        // need to be castable now.
        bool usable = a.Rank > 0 && (a.Def.Targeting == Targeting.Passive || problem == CastProblem.None);
        P.Icon(c, r, P.Art(id), usable ? White : Dim);
        // Cooldown goes before mana: while it runs, the seconds are shown even if mana is short as
        // well.
        if (a.Rank > 0 && W.Tick < a.ReadyTick)
        {
            P.Orb(c, r, new Vector4(0, 0, 0, 0.55f));
            P.Text(c, P.Num((a.ReadyTick - W.Tick) / Fix.TicksPerSecond + 1), 40, White);
        }
        else if (problem == CastProblem.NoMana) P.Text(c, "mana", 24, new Vector4(0.5f, 0.7f, 1, 1));
        // Items have no rank shown. The offset of 0.72 of the radius on both axes puts the number
        // on the lower right rim, opposite the key label.
        if (a.ItemIndex < 0) P.Text(c + new Vector2(0.72f * r, 0.72f * r), P.Num(a.Rank), 24, new Vector4(1, 0.9f, 0.5f, 1));
    }

    private static readonly Vector4 KeyDisc = new(0.05f, 0.07f, 0.12f, 0.92f);

    /// <summary>The key that uses a button, on a small disc at its upper left.</summary>
    private void KeyLabel(Vector2 c, float r, string key)
    {
        Vector2 at = c + new Vector2(-0.72f * r, -0.72f * r);
        P.Orb(at, 15, KeyDisc);
        P.Text(at, key, 18, Gold);
    }

    public void Bar(Rect r, int value, int max, Vector4 col, int slot)
    {
        P.Box(r, new Vector4(0, 0, 0, 0.6f), 6);
        // Dividing by at least 1 avoids a division by zero when max is 0, and the float type keeps
        // the fraction.
        float d = max >= 2 ? max : 1;
        float f = Math.Clamp(value / d, 0, 1);
        if (f > 0) P.Box(new Rect(r.X, r.Y, r.W * f, r.H), col, 6);
        // Joins both numbers in one key: 350 of 600 gives 35,001,050 + 600 = 35,001,650. The long
        // factor keeps large values from overflowing an int.
        long key = max + value * 100003L;
        if (key != _barKey[slot])
        {
            _barKey[slot] = key;
            _barText[slot] = P.Num(value) + " / " + P.Num(max);
        }
        P.Text(r.Center, _barText[slot], 18, White);
    }

    private static readonly Vector4 DebuffRim = new(0.95f, 0.3f, 0.28f, 1), BuffRim = new(0.4f, 0.9f, 0.5f, 1), DarkDisc = new(0.12f, 0.2f, 0.36f, 1);

    public void DrawEffects(int me, float x, float y)
    {
        List<EffectInstance>? list = W.Fxs[me];
        if (list == null) return;
        int shown = 0;
        // At most eight effects are drawn. Places are counted by shown, not k, so skipped effects
        // leave no gap.
        for (int k = 0; k < list.Count && shown < 8; k++)
        {
            EffectInstance e = list[k];
            EffectDef? d = e.Def;
            if (d == null) continue;
            // A negative EndTick means no set end. Such an effect appears only if it is tagged as
            // a buff or debuff and not as passive; timed ones pass regardless of tags.
            if (e.EndTick < 0 && (d.Has(EffectDef.TagPassive) || !(d.Has(EffectDef.TagBuff) || d.Has(EffectDef.TagDebuff)))) continue;
            var c = new Vector2(x + 68 * shown, y);
            // An effect with both tags gets the debuff rim.
            P.Orb(c, 31, d.Has(EffectDef.TagDebuff) ? DebuffRim : BuffRim);
            Texture? t = P.Art(d.ArtId.Length > 0 ? d.ArtId : d.Id);
            if (t != null) P.Disc(c, 27, t, White);
            else P.Orb(c, 27, DarkDisc);
            if (e.EndTick >= 0) P.Text(c, P.Num((e.EndTick - W.Tick) / Fix.TicksPerSecond + 1), 24, White);
            if (e.Stacks > 1) P.Text(c + new Vector2(22, -22), P.Num(e.Stacks), 18, new Vector4(1, 0.9f, 0.5f, 1));
            shown++;
        }
    }

    private static readonly Vector4 FeedGood = new(0.55f, 0.95f, 0.6f, 1), FeedBad = new(1, 0.55f, 0.5f, 1);

    public void DrawFeed()
    {
        // Read once, so the three lines are judged against the same moment.
        double now = Now();
        int row = 0;
        for (int i = 0; i < 3; i++)
        {
            if (_feed[i].Length == 0 || _feedUntil[i] <= now) continue;
            // Right-aligned under the shop button, clear of the hero panel and the clock.
            P.Text(new Vector2(DesignWidth - 24, 124 + 36 * row), _feed[i], 24, _feedGood[i] ? FeedGood : FeedBad, Anchor.MiddleRight);
            // Counts only lines drawn, so the remaining ones close up.
            row++;
        }
    }

    public void DrawOverlay()
    {
        if (ShopOpen) return;
        P.Measure();
        // The panels place themselves by DesignWidth, so this must come before they draw.
        P.Measure(FullWidth);
        if (ScoreOpen) Score.Draw(Won);
        else if (InfoOpen) Info.Draw();
        // Goes back to the normal HUD measure, so that later layout reads don't use the panels'
        // width.
        P.Measure();
    }
}
