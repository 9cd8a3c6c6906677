using System.Globalization;
using System.Numerics;
using Vantor.Client.Controls;
using Vantor.Client.Menus;
using Vantor.Client.Platform;
using Vantor.Client.Ui;
using Vantor.Scenarios;
using Vantor.Sim;

namespace Vantor.Client.Automation;

/// <summary>
/// The picture tour: the menu, the offline draft, then a match with the chosen hero — models, effects,
/// HUD, scoreboard, info panel, an aimed ability, the shop and the end screen — each written as
/// prefix + suffix + ".png". Frame times with the HUD and with the shop open are measured on the way.
/// </summary>
public sealed class Tour : IPlayScript
{
    public static readonly string[] Suffixes =
        ["_menu", "_ban", "_pick", "_skill", "_models", "_vfx", "_hud", "_score", "_info", "_aim", "_shop", "_end"];

    private readonly Options _o;
    private IEnumerator<string?>? _steps;
    private GameMain _g = null!;
    private int _wait;
    private int _written;
    private readonly List<string> _missing = new();
    private readonly List<double> _hudMs = new(), _shopMs = new();
    private List<double>? _measure;
    private bool _done;
    private Vector2? _tap;

    private readonly ScriptedInput _in;

    public Tour(Options o, ScriptedInput input)
    {
        _o = o;
        _in = input;
    }

    public float? FrameTime => null;

    public void BeforeFrame(GameMain g)
    {
        _g = g;
        _in.Mouse.Pressed = _in.Mouse.Released = false;
        if (_tap is Vector2 t)
        {
            // A tap given as a top-left pixel, turned into a bottom-left one.
            Vector2 px = t;
            _in.Mouse = new PointerState { Pos = new Vector2(px.X, g.Win.Height - px.Y), Pressed = true, Down = true };
            _tap = null;
        }
        else if (_in.Mouse.Down && g.Touch.AimFinger != -2) _in.Mouse.Down = false;
        _measure?.Add(g.Win.FrameTime * 1000.0);
    }

    public bool AfterFrame(GameMain g, out int exitCode)
    {
        _g = g;
        exitCode = 0;
        _steps ??= Steps().GetEnumerator();
        if (_wait > 0) { _wait--; return true; }
        while (!_done)
        {
            if (!_steps.MoveNext()) { _done = true; break; }
            string? name = _steps.Current;
            if (name == null) return true; // wait set by the step
            string path = _o.ShotPrefix + name + ".png";
            if (Screenshot.Save(path) && File.Exists(path)) _written++;
            else _missing.Add("not written " + path);
            return true;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"[Vantor] tour {_written}/{Suffixes.Length} pictures at {g.Win.Width}x{g.Win.Height} · frame with HUD {Stat(_hudMs)} · with shop {Stat(_shopMs)}"));
        foreach (string m in _missing) Console.WriteLine("[Vantor] tour: " + m);
        exitCode = _written == Suffixes.Length && _missing.Count == 0 ? 0 : 1;
        return false;
    }

    private static string Stat(List<double> ms)
    {
        if (ms.Count == 0) return "-";
        ms.Sort();
        double sum = 0;
        foreach (double v in ms) sum += v;
        return string.Create(CultureInfo.InvariantCulture, $"mean {sum / ms.Count:F1} ms, p95 {ms[(int)(ms.Count * 0.95)]:F1} ms over {ms.Count}");
    }

    private void Wait(int frames) => _wait = frames;

    private int Seconds(float s) => Math.Max(1, (int)(s * Fix.TicksPerSecond));

    private IEnumerable<string?> Steps()
    {
        GameMain g = _g;
        Wait(5);
        yield return null;
        yield return "_menu";

        var hud = g.Hud;
        var draft = g.Menus.Draft;
        // Through the menu by taps: 1v1 opens the hero picker, its back button returns.
        _tap = hud.P.Pixel(g.Menus.Main.ModeButton(2).Center, Painter.FullWidth);
        Wait(2);
        yield return null;
        if (g.Menus.Screen != MenuScreen.Picker) _missing.Add("menu tap on 1v1 did not open the picker");
        _tap = hud.P.Pixel(Painter.BackButton.Center, Painter.FullWidth);
        Wait(2);
        yield return null;
        if (g.Menus.Screen != MenuScreen.Main) _missing.Add("the picker's back button did not return to the menu");
        g.StartDraft(11);
        Draft d = g.CurrentDraft!;
        float pause = _o.Lineup ? 0.1f : 1f;
        Wait(Seconds(pause));
        yield return null;
        draft.Tap(hud.P.Pixel(draft.Card(3), Painter.FullWidth), d);
        Wait(3);
        yield return null;
        yield return "_ban";
        while (d.Phase == Draft.Ban) d.Step();
        string hero = _o.Hero ?? g.Data.Heroes[0].Id;
        int at = 0;
        for (int i = 0; i < g.Data.Heroes.Count; i++) if (g.Data.Heroes[i].Id == hero) at = i;
        if (d.Banned(hero) || d.Taken(hero)) hero = d.RandomFree() ?? hero;
        else draft.Tap(hud.P.Pixel(draft.Card(at), Painter.FullWidth), d);
        Wait(Seconds(pause));
        yield return null;
        yield return "_pick";
        draft.Tap(hud.P.Pixel(draft.SkillAt(1), Painter.FullWidth), d);
        Wait(3);
        yield return null;
        yield return "_skill";
        draft.Tap(new Vector2(5, 5), d);
        g.EndDraft();

        g.StartOffline(hero, !_o.Duel);
        while (g.Loading || !g.InMatch) yield return null;
        World w = g.MatchWorld!;
        int me = g.MeSlot;
        // The hero plays itself up to the lane, then the player takes over again.
        g.Do(Command.Simple(Command.SetBot, me, 1));
        FastForward(w, Fix.TicksPerSecond * 45);
        g.DebugZoom = 1.7f;
        Wait(8);
        yield return null;
        yield return "_models";
        g.DebugZoom = 0;
        FastForward(w, Fix.TicksPerSecond * 20);
        // The effects picture wants a fight: the bot plays on (three minutes at most) until a foe hero is near.
        for (int t = 0; t < Fix.TicksPerSecond * 180 && !(w.Alive[me] && FoeHeroNear(w, me)); t += 15) FastForward(w, 15);
        g.Do(Command.Simple(Command.SetBot, me, 0));
        // Every ability learned and paid for, so each of them shows.
        w.Level[me] = Math.Max(w.Level[me], 6);
        w.SkillPoints[me] += 3;
        for (int slot = 1; slot <= 3; slot++) g.Do(Command.Simple(Command.LevelUp, me, slot));
        Wait(4);
        yield return null;
        // The ultimate first (its zone or shot lasts longest), each one waited out until it goes off.
        for (int slot = 3; slot >= 1; slot--)
        {
            w.Mana[me] = w.MaxMana[me];
            if (Abilities.Of(w, me, slot) is AbilityInstance a) a.ReadyTick = w.Tick;
            g.Touch.Cast(slot);
            yield return null;
            for (int f = 0; f < 40 && (w.Casting[me] || w.PendingCast[me].Slot == slot && w.Order[me] == World.OrderCast); f++) yield return null;
            Wait(slot > 1 ? 3 : 5);
            yield return null;
        }
        yield return "_vfx";
        // Ready again, so the aim picture finds an ability to aim.
        for (int slot = 1; slot <= 3; slot++)
            if (Abilities.Of(w, me, slot) is AbilityInstance ready) ready.ReadyTick = w.Tick;
        w.Mana[me] = w.MaxMana[me];

        _measure = _hudMs;
        Wait(120);
        yield return null;
        _measure = null;
        yield return "_hud";
        hud.ScoreOpen = true;
        Wait(3);
        yield return null;
        yield return "_score";
        hud.ScoreOpen = false;
        hud.InfoOpen = true;
        Wait(3);
        yield return null;
        yield return "_info";
        hud.InfoOpen = false;

        // Aim with a living hero: wait out a respawn, and take the first aimable slot when the asked one is not.
        for (int t = 0; t < Fix.TicksPerSecond * 60 && !w.Alive[me]; t += Fix.TicksPerSecond) FastForward(w, Fix.TicksPerSecond);
        TouchControls c = g.Touch;
        int aim = _o.AimSlot;
        for (int s = 1; s <= 3 && !c.Aimable(aim); s++) aim = s;
        // A ground shape shows more than a unit mark; prefer a point or direction slot.
        for (int s = 1; s <= 3; s++)
            if (c.Aimable(s) && Abilities.Of(w, me, s)!.Def.Targeting != Targeting.Unit && Abilities.Of(w, me, aim)?.Def.Targeting == Targeting.Unit && aim != _o.AimSlot) aim = s;
        float H = g.Win.Height;
        c.AimSlot = aim;
        c.AimFinger = -2;
        c.AimStart = new Vector2(0.8f * g.Win.Width, 0.25f * H);
        c.AimNow = c.AimStart + new Vector2(-0.12f * H, 0.14f * H);
        _in.Mouse = new PointerState { Pos = c.AimNow, Down = true };
        Wait(4);
        yield return null;
        yield return "_aim";
        c.ReleaseAim(true);
        _in.Mouse = default;

        hud.ShopOpen = true;
        hud.Shop.Reset();
        _measure = _shopMs;
        Wait(120);
        yield return null;
        _measure = null;
        yield return "_shop";
        hud.ShopOpen = false;

        w.Winner = w.Team[me];
        Wait(6);
        yield return null;
        yield return "_end";
    }

    private static bool FoeHeroNear(World w, int me)
    {
        for (int i = 0; i < w.Count; i++)
            if (w.Alive[i] && w.Kind[i] == UnitDef.Hero && w.Team[i] != w.Team[me] && w.IsVisibleTo(w.Team[me], i)
                && Vantor.Sim.Combat.DistEdge(w, me, i) < 700 * 1024)
                return true;
        return false;
    }

    /// <summary>Steps the world straight through, skipping the frames in between.</summary>
    private void FastForward(World w, int ticks)
    {
        for (int t = 0; t < ticks && w.Winner < 0; t++)
        {
            w.StepTick();
            List<Visual> vis = w.Visuals;
            for (int k = 0; k < vis.Count; k++)
                if (vis[k].Kind == Visual.Death) _g.View?.Died(vis[k].Source);
        }
        _g.View?.CapturePrevious();
    }
}
