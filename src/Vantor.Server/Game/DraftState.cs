/*
 * Runs a hero draft for humans and bots through ban, pick, prep and done. Human choices come in
 * through the Try methods, which check phase, seat and hero, and change nothing when they answer
 * false. Those methods take no time, so the phase they judge by is the one the last Advance left.
 * Advance alone moves the phase: it makes the bot choices that are due, then ends a phase whose
 * time is up. Bans, Picks and Locked hold the shared result, which Line turns into one seat's
 * message.
 */
using Vantor.Protocol;

namespace Vantor.Server.Game;

/// <summary>
/// The server's ban/pick draft for ten seats (seat = team × 5 + position). Time is milliseconds since the draft began,
/// passed in by the caller, so the draft is a pure state machine.
/// </summary>
public sealed class DraftState
{
    /// <summary>
    /// Ban, Pick and Prep index _lengths, so their values must match its order; Done has no length
    /// there.
    /// </summary>
    public const int Ban = 0, Pick = 1, Prep = 2, Done = 3;
    public const int Seats = 10, BansPerTeam = 2;

    readonly string[] _pool;
    readonly Random _rng;
    readonly int[] _lengths;
    readonly bool[] _human = new bool[Seats];
    /// <summary>
    /// Milliseconds after the pick phase starts, not after the draft starts.
    /// </summary>
    readonly long[] _botPickAt = new long[Seats];
    readonly List<(long At, int Team)> _botBans = [];
    readonly string?[] _prefer = new string?[Seats];

    public DraftState(string[] pool, bool[] human, string?[] prefer, Random rng, int banMs, int pickMs, int prepMs)
    {
        _pool = pool;
        _rng = rng;
        _lengths = [Math.Max(0, banMs), Math.Max(0, pickMs), Math.Max(0, prepMs)];
        // Copied because MakeBot changes _human later; both arrays need at least ten entries or
        // the copy throws.
        Array.Copy(human, _human, Seats);
        Array.Copy(prefer, _prefer, Seats);
        // Bans must leave ten heroes for ten seats: a pool of 12 allows 2 bans, 14 or more allows
        // 4, and 10 or fewer none. Set before the loop below, which reads it through PerTeam.
        MaxBans = Math.Clamp(pool.Length - 10, 0, 4);
        for (int t = 0; t < 2; t++)
        {
            int humans = 0;
            for (int p = 0; p < 5; p++) if (_human[t * 5 + p]) humans++;
            // Bots ban only where a team has fewer humans than bans: with PerTeam 2 and one human,
            // one bot ban is scheduled.
            int botBans = Math.Max(0, PerTeam - humans);
            for (int i = 0; i < botBans; i++) _botBans.Add((Between(banMs, 2, 12, 15), t));
        }
        // Human seats get a time too, ready for use if MakeBot hands the seat over before the pick
        // phase.
        for (int s = 0; s < Seats; s++) _botPickAt[s] = Between(pickMs, 2, 19, 30);
        Phase = Ban;
        PhaseStart = 0;
    }

    public int Phase { get; private set; }
    public long PhaseStart { get; private set; }
    public int MaxBans { get; }

    /// <summary>Bans each team may make: half of the total, rounded up.</summary>
    public int PerTeam => Math.Min(BansPerTeam, (MaxBans + 1) / 2);
    public List<(string Hero, int Team)> Bans { get; } = [];
    public string?[] Picks { get; } = new string?[Seats];
    public bool[] Locked { get; } = new bool[Seats];
    public bool[] HasBanned { get; } = new bool[Seats];

    public bool IsHuman(int seat) => _human[seat];

    public long MsLeft(long now) => Phase == Done ? 0 : Math.Max(0, PhaseStart + _lengths[Phase] - now);

    /// <summary>A moment in the phase between lo/of and hi/of of its length, on the bot's own whim.</summary>
    long Between(int len, int lo, int hi, int of) => (long)len * lo / of + (long)(_rng.NextDouble() * ((long)len * (hi - lo) / of));

    public bool Banned(string hero)
    {
        foreach (var b in Bans) if (b.Hero == hero) return true;
        return false;
    }

    /// <summary>
    /// exceptSeat lets a seat choose again the hero it already holds.
    /// </summary>
    public bool Taken(string hero, int exceptSeat = -1)
    {
        for (int s = 0; s < Seats; s++) if (s != exceptSeat && Picks[s] == hero) return true;
        return false;
    }

    public bool Free(string hero) => !Banned(hero) && !Taken(hero);

    int TeamBans(int team)
    {
        int n = 0;
        foreach (var b in Bans) if (b.Team == team) n++;
        return n;
    }

    /// <summary>A random free hero; bot bans also spare the heroes players asked for when joining.</summary>
    string? RandomFree(bool spareWanted = false)
    {
        int count = 0;
        foreach (var h in _pool) if (Free(h) && !(spareWanted && Wanted(h))) count++;
        if (count == 0) return null;
        int n = _rng.Next(count);
        // n counts down only on heroes that pass the same test as the counting loop, so n = 1
        // skips the first match and returns the second.
        foreach (var h in _pool)
            if (Free(h) && !(spareWanted && Wanted(h)) && n-- == 0) return h;
        return null;
    }

    bool Wanted(string hero)
    {
        for (int s = 0; s < Seats; s++) if (_human[s] && _prefer[s] == hero) return true;
        return false;
    }

    /// <summary>A human's ban, or the skip of it when hero is null.</summary>
    public bool TryBan(int seat, string? hero)
    {
        if (Phase != Ban || !_human[seat] || HasBanned[seat]) return false;
        if (hero != null)
        {
            int team = seat / 5;
            if (!Heroes.Known(hero) || Array.IndexOf(_pool, hero) < 0 || !Free(hero)) return false;
            // Both limits matter: with MaxBans 3 each team may make 2, but only 3 fit in all. A
            // refusal leaves HasBanned unset, so the seat can try again.
            if (Bans.Count >= MaxBans || TeamBans(team) >= PerTeam) return false;
            Bans.Add((hero, team));
        }
        HasBanned[seat] = true;
        return true;
    }

    public bool TrySelect(int seat, string hero)
    {
        if (Phase != Pick || !_human[seat] || Locked[seat]) return false;
        if (Array.IndexOf(_pool, hero) < 0 || Banned(hero) || Taken(hero, seat)) return false;
        Picks[seat] = hero;
        return true;
    }

    public bool TryLock(int seat)
    {
        if (Phase != Pick || !_human[seat] || Locked[seat] || Picks[seat] == null) return false;
        Locked[seat] = true;
        return true;
    }

    /// <summary>A human left before the match: a bot takes the seat, keeping a selection as its pick.</summary>
    public void MakeBot(int seat, long now)
    {
        if (!_human[seat]) return;
        _human[seat] = false;
        if (Phase == Pick)
        {
            if (Picks[seat] != null) Locked[seat] = true;
            else _botPickAt[seat] = now - PhaseStart;
        }
    }

    /// <summary>Runs the draft up to now; true when anything visible changed.</summary>
    public bool Advance(long now)
    {
        bool changed = false;
        // Loops because one late call may have to pass through several phases.
        while (Phase != Done)
        {
            long elapsed = now - PhaseStart;
            if (Phase == Ban)
            {
                for (int i = _botBans.Count - 1; i >= 0; i--)
                {
                    if (_botBans[i].At > elapsed) continue;
                    int team = _botBans[i].Team;
                    // Removed before the checks, so a ban that finds no room or no hero is used
                    // up; walking backwards keeps the remaining indexes valid.
                    _botBans.RemoveAt(i);
                    if (Bans.Count >= MaxBans || TeamBans(team) >= PerTeam) continue;
                    var h = RandomFree(spareWanted: true);
                    if (h != null) { Bans.Add((h, team)); changed = true; }
                }
            }
            else if (Phase == Pick)
            {
                for (int s = 0; s < Seats; s++)
                {
                    if (_human[s] || Locked[s] || _botPickAt[s] > elapsed) continue;
                    Picks[s] ??= RandomFree();
                    // With no free hero the seat stays unlocked and is tried again on the next
                    // call.
                    if (Picks[s] != null) { Locked[s] = true; changed = true; }
                }
                bool all = true;
                for (int s = 0; s < Seats; s++) if (!Locked[s]) all = false;
                // Prep starts now rather than at the planned end, since nobody is left to wait
                // for.
                if (all) { Enter(Prep, now); changed = true; continue; }
            }
            if (elapsed < _lengths[Phase]) break;
            // The next phase starts when this one was due to end, not when the call came: a 30000
            // ms ban phase noticed at 30200 leaves the pick phase already 200 ms old.
            long end = PhaseStart + _lengths[Phase];
            if (Phase == Ban) EnterPick(end);
            else if (Phase == Pick)
            {
                for (int s = 0; s < Seats; s++)
                {
                    Picks[s] ??= RandomFree();
                    // Locks even a seat left without a hero, so the draft cannot stall here.
                    Locked[s] = true;
                }
                Enter(Prep, end);
            }
            else Enter(Done, end);
            changed = true;
        }
        return changed;
    }

    void Enter(int phase, long at)
    {
        Phase = phase;
        PhaseStart = at;
    }

    /// <summary>
    /// Preselects the heroes humans asked for without locking them. Seats go in order, so when two
    /// want the same hero the lower seat gets it.
    /// </summary>
    void EnterPick(long at)
    {
        Enter(Pick, at);
        for (int s = 0; s < Seats; s++)
        {
            var h = _prefer[s];
            if (_human[s] && h != null && Array.IndexOf(_pool, h) >= 0 && Free(h)) Picks[s] = h;
        }
    }

    /// <summary>The "DR" line for one seat.</summary>
    public string Line(long now, int seat, string[] names)
    {
        // Bit s stands for seat s: seats 0 and 3 locked give 9.
        int mask = 0;
        for (int s = 0; s < Seats; s++) if (Locked[s]) mask |= 1 << s;
        return new DraftLine(Phase, MsLeft(now), MaxBans, Bans, Picks[..5], Picks[5..], mask, seat / 5, seat % 5,
            HasBanned[seat], names).Write();
    }
}
