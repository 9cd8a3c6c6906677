using Vantor.Sim;

namespace Vantor.Scenarios;

/// <summary>
/// The ban/pick draft before a 5v5 for ten seats (seat = team × 5 + position), each played by a human or a bot.
/// Time is counted in steps of 1/30 s and handed in by the caller (<see cref="Step"/> or <see cref="Advance"/>), so
/// the same seed and the same choices at the same steps always give the same draft: offline play and the
/// server run this one machine. As an online mirror (<see cref="Net"/>) it only holds what the server said and
/// forwards the player's choices.
/// </summary>
public sealed class Draft
{
    public const byte Ban = 0, Pick = 1, Prep = 2, Done = 3;
    public const int BanSeconds = 15, PickSeconds = 30, PrepSeconds = 5;
    public const int TeamSize = 5, Seats = 2 * TeamSize;
    const int StepsPerSecond = Fix.TicksPerSecond;

    /// <summary>Bans one team may make at most.</summary>
    public const int BansPerTeam = 2;

    public readonly List<string> Heroes = new();
    public readonly List<string> Bans = new();
    /// <summary>Team of each ban, parallel to <see cref="Bans"/>.</summary>
    public readonly List<int> BanTeam = new();
    /// <summary>Picked hero per team and position; null while open.</summary>
    public readonly string?[][] Picks = { new string?[TeamSize], new string?[TeamSize] };
    public byte Phase;
    /// <summary>Steps left in the phase.</summary>
    public int TicksLeft;
    /// <summary>The hero the player last selected.</summary>
    public string? PlayerChoice;
    public readonly int MaxBans;
    /// <summary>Online mirror: the server decides, this only shows and forwards.</summary>
    public bool Net;
    /// <summary>The player's position in team 0.</summary>
    public int MySlot;
    public readonly string[] Names = new string[Seats];
    public Action<string?>? NetBan;
    public Action<string>? NetSelect;
    public Action? NetLock;

    /// <summary>Whether each seat has used (or skipped) its ban, and whether it has locked its pick.</summary>
    public readonly bool[] HasBanned = new bool[Seats], Locked = new bool[Seats];

    private Pcg32 _rng;
    private readonly bool[] _human = new bool[Seats];
    private readonly string?[] _wanted = new string?[Seats];
    private readonly int[] _length;
    private readonly int[] _botBanTick = new int[4];
    private readonly int[] _botBanTeam;
    private readonly int[] _botPickTick = new int[Seats];
    private long _elapsed, _phaseStart;

    /// <summary>An offline draft: the player in seat 0, bots everywhere else, the standard phase lengths.</summary>
    public Draft(GameData data, ulong seed) : this(HeroIds(data), seed, 1) { }

    /// <param name="humans">Bit per seat played by a human.</param>
    /// <param name="wanted">Per seat, the hero its human asked for: selected for it when the pick opens, spared by bot bans.</param>
    public Draft(IEnumerable<string> pool, ulong seed, int humans, IReadOnlyList<string?>? wanted = null,
        int banSteps = BanSeconds * StepsPerSecond, int pickSteps = PickSeconds * StepsPerSecond,
        int prepSteps = PrepSeconds * StepsPerSecond)
    {
        Heroes.AddRange(pool);
        for (int s = 0; s < Seats; s++)
        {
            Names[s] = "";
            _human[s] = (humans & (1 << s)) != 0;
            if (wanted != null && _human[s]) _wanted[s] = wanted[s];
        }
        _length = [Math.Max(1, banSteps), Math.Max(1, pickSteps), Math.Max(1, prepSteps)];
        MaxBans = Math.Clamp(Heroes.Count - Seats, 0, 4);
        _rng = new Pcg32(seed);
        // Bots act on whole seconds of the standard phases: between 2 and 12 s into the ban, 2 and 19 s into the pick.
        for (int i = 0; i < _botBanTick.Length; i++) _botBanTick[i] = (_rng.Range(11) + 2) * _length[Ban] / BanSeconds;
        for (int i = 0; i < _botPickTick.Length; i++) _botPickTick[i] = (_rng.Range(18) + 2) * _length[Pick] / PickSeconds;
        // Each team's bots ban for the humans it lacks, team 0's first.
        var teams = new List<int>();
        for (int team = 0; team < 2; team++)
            for (int i = HumansOn(team); i < PerTeam; i++) teams.Add(team);
        _botBanTeam = teams.ToArray();
        Phase = Ban;
        TicksLeft = _length[Ban];
    }

    private static IEnumerable<string> HeroIds(GameData data)
    {
        foreach (UnitDef h in data.Heroes) yield return h.Id;
    }

    /// <summary>Bans each team may make: half of the total, rounded up, at most two.</summary>
    public int PerTeam => Math.Min(BansPerTeam, (MaxBans + 1) / 2);

    /// <summary>Steps since the draft began.</summary>
    public long Elapsed => _elapsed;

    /// <summary>The player's pick (team 0, position <see cref="MySlot"/>), or null while open.</summary>
    public string? Mine => Picks[0][MySlot];

    public bool PlayerBanned
    {
        get => HasBanned[MySlot];
        set => HasBanned[MySlot] = value;
    }

    public bool PlayerLocked
    {
        get => Locked[MySlot];
        set => Locked[MySlot] = value;
    }

    public bool IsHuman(int seat) => _human[seat];

    public string? PickOf(int seat) => Picks[seat / TeamSize][seat % TeamSize];

    private void SetPick(int seat, string? hero) => Picks[seat / TeamSize][seat % TeamSize] = hero;

    public bool Banned(string hero) => Bans.Contains(hero);

    public bool Taken(string hero) => TakenByOther(hero, -1);

    public bool Free(string hero) => !Banned(hero) && !Taken(hero);

    /// <summary>The player bans a hero, or with null skips the ban.</summary>
    public bool PlayerBan(string? hero)
    {
        if (!Net) return TryBan(MySlot, hero);
        if (Phase != Ban || PlayerBanned || (hero != null && (Banned(hero) || Bans.Count >= MaxBans))) return false;
        NetBan?.Invoke(hero);
        return true;
    }

    /// <summary>The player selects a hero; it may change until locking.</summary>
    public bool PlayerSelect(string hero)
    {
        if (!Net)
        {
            if (!TrySelect(MySlot, hero)) return false;
            PlayerChoice = hero;
            return true;
        }
        if (Phase != Pick || PlayerLocked || !Heroes.Contains(hero) || Banned(hero) || TakenByOther(hero, MySlot)) return false;
        NetSelect?.Invoke(hero);
        return true;
    }

    public bool PlayerLock()
    {
        if (!Net) return TryLock(MySlot);
        if (Phase != Pick || PlayerLocked || Mine == null) return false;
        NetLock?.Invoke();
        return true;
    }

    /// <summary>A human seat bans a hero of the pool, or skips its ban with null; a team bans at most its share.</summary>
    public bool TryBan(int seat, string? hero)
    {
        if (Phase != Ban || !_human[seat] || HasBanned[seat]) return false;
        if (hero != null)
        {
            int team = seat / TeamSize;
            if (!Heroes.Contains(hero) || !Free(hero) || Bans.Count >= MaxBans || BansOf(team) >= PerTeam) return false;
            Bans.Add(hero);
            BanTeam.Add(team);
        }
        HasBanned[seat] = true;
        return true;
    }

    /// <summary>A human seat selects a hero neither banned nor taken by another seat.</summary>
    public bool TrySelect(int seat, string hero)
    {
        if (Phase != Pick || !_human[seat] || Locked[seat]) return false;
        if (!Heroes.Contains(hero) || Banned(hero) || TakenByOther(hero, seat)) return false;
        SetPick(seat, hero);
        return true;
    }

    public bool TryLock(int seat)
    {
        if (Phase != Pick || !_human[seat] || Locked[seat] || PickOf(seat) == null) return false;
        Locked[seat] = true;
        return true;
    }

    /// <summary>A human left: a bot takes the seat, keeping a selection as its pick or picking on the next step.</summary>
    public void MakeBot(int seat)
    {
        if (!_human[seat]) return;
        _human[seat] = false;
        if (Phase != Pick) return;
        if (PickOf(seat) != null) Locked[seat] = true;
        else _botPickTick[seat] = (int)(_elapsed - _phaseStart);
    }

    /// <summary>A random hero neither banned nor picked, in pool order by a drawn index; null when none is left.</summary>
    public string? RandomFree() => RandomFree(false);

    /// <summary>Bot bans also spare the heroes humans asked for.</summary>
    private string? RandomFree(bool spareWanted)
    {
        int count = 0;
        foreach (string h in Heroes)
            if (Free(h) && !(spareWanted && Wanted(h))) count++;
        if (count == 0) return null;
        int n = _rng.Range(count);
        foreach (string h in Heroes)
        {
            if (!Free(h) || (spareWanted && Wanted(h))) continue;
            if (n-- == 0) return h;
        }
        return null;
    }

    private bool Wanted(string hero) => Array.IndexOf(_wanted, hero) >= 0;

    /// <summary>Enters a phase announced by the server (mirror).</summary>
    public void Enter(byte phase, int seconds)
    {
        Phase = phase;
        TicksLeft = seconds * StepsPerSecond;
    }

    /// <summary>Runs the draft up to <paramref name="steps"/> since it began; true when anything visible changed.</summary>
    public bool Advance(long steps)
    {
        bool changed = false;
        while (_elapsed < steps && Phase != Done) changed |= Step();
        return changed;
    }

    /// <summary>One step of 1/30 s; true when anything visible changed.</summary>
    public bool Step()
    {
        if (Phase == Done) return false;
        if (Net)
        {
            // The server decides every move; the mirror only counts down between its updates.
            if (TicksLeft > 0) TicksLeft--;
            return false;
        }
        int at = (int)(_elapsed - _phaseStart);
        int bans = Bans.Count;
        bool changed = false;
        _elapsed++;
        switch (Phase)
        {
            case Ban:
                for (int i = 0; i < _botBanTeam.Length; i++)
                {
                    int team = _botBanTeam[i];
                    if (_botBanTick[i] != at || Bans.Count >= MaxBans || BansOf(team) >= PerTeam) continue;
                    string? h = RandomFree(true);
                    if (h == null) continue;
                    Bans.Add(h);
                    BanTeam.Add(team);
                }
                changed = Bans.Count != bans;
                if (!PhaseOver()) break;
                Enter(Pick);
                for (int s = 0; s < Seats; s++)
                {
                    string? h = _wanted[s];
                    if (_human[s] && h != null && Heroes.Contains(h) && Free(h)) SetPick(s, h);
                }
                return true;
            case Pick:
                for (int s = 0; s < Seats; s++)
                {
                    if (_human[s] || Locked[s] || _botPickTick[s] > at) continue;
                    if (PickOf(s) == null) SetPick(s, RandomFree());
                    if (PickOf(s) == null) continue;
                    Locked[s] = true;
                    changed = true;
                }
                if (Array.TrueForAll(Locked, l => l) || PhaseOver())
                {
                    for (int s = 0; s < Seats; s++)
                    {
                        if (PickOf(s) == null) SetPick(s, RandomFree());
                        Locked[s] = true;
                    }
                    Enter(Prep);
                    return true;
                }
                break;
            case Prep:
                if (!PhaseOver()) break;
                Enter(Done);
                return true;
        }
        TicksLeft = (int)(_phaseStart + _length[Phase] - _elapsed);
        return changed;
    }

    private bool PhaseOver() => _elapsed - _phaseStart >= _length[Phase];

    private void Enter(byte phase)
    {
        Phase = phase;
        _phaseStart = _elapsed;
        TicksLeft = phase == Done ? 0 : _length[phase];
    }

    private bool TakenByOther(string hero, int mySeat)
    {
        for (int s = 0; s < Seats; s++)
            if (s != mySeat && PickOf(s) == hero) return true;
        return false;
    }

    private int BansOf(int team)
    {
        int n = 0;
        foreach (int t in BanTeam)
            if (t == team) n++;
        return n;
    }

    private int HumansOn(int team)
    {
        int n = 0;
        for (int p = 0; p < TeamSize; p++)
            if (_human[team * TeamSize + p]) n++;
        return n;
    }
}
