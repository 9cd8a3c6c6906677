using Vantor.Sim;

namespace Vantor.Scenarios;

/// <summary>
/// The ban/pick draft before a 5v5. Offline it runs itself, bots banning and picking at moments drawn from
/// its own generator; online it mirrors the server's state and forwards the player's choices.
/// </summary>
public sealed class Draft
{
    public const byte Ban = 0, Pick = 1, Prep = 2, Done = 3;
    public const int BanSeconds = 15, PickSeconds = 30, PrepSeconds = 5;
    public const int TeamSize = 5;
    private const int StepsPerSecond = 30;
    private const int BanSteps = BanSeconds * StepsPerSecond, PickSteps = PickSeconds * StepsPerSecond;

    public readonly List<string> Heroes = new();
    public readonly List<string> Bans = new();
    public readonly List<int> BanTeam = new();
    public readonly string?[][] Picks = { new string?[TeamSize], new string?[TeamSize] };
    public byte Phase;
    public int TicksLeft;
    public bool PlayerBanned;
    public bool PlayerLocked;
    public string? PlayerChoice;
    public readonly int MaxBans;
    public bool Net;
    public int MySlot;
    public readonly string[] Names = new string[2 * TeamSize];
    public Action<string?>? NetBan;
    public Action<string>? NetSelect;
    public Action? NetLock;

    private Pcg32 _rng;
    private readonly int[] _botBanTick = new int[4];
    private readonly int[] _botPickTick = new int[10];

    public Draft(GameData data, ulong seed)
    {
        foreach (UnitDef h in data.Heroes) Heroes.Add(h.Id);
        for (int i = 0; i < Names.Length; i++) Names[i] = "";
        Phase = Ban;
        TicksLeft = BanSteps;
        MaxBans = Math.Clamp(Heroes.Count - 2 * TeamSize, 0, 4);
        _rng = new Pcg32(seed);
        for (int i = 0; i < _botBanTick.Length; i++) _botBanTick[i] = _rng.Range(11) * StepsPerSecond + 60;
        for (int i = 0; i < _botPickTick.Length; i++) _botPickTick[i] = _rng.Range(18) * StepsPerSecond + 60;
    }

    /// <summary>The player's pick (team 0, position <see cref="MySlot"/>), or null while open.</summary>
    public string? Mine => Picks[0][MySlot];

    public bool Banned(string hero) => Bans.Contains(hero);

    public bool Taken(string hero)
    {
        foreach (string?[] team in Picks)
            foreach (string? p in team)
                if (p == hero) return true;
        return false;
    }

    public bool Free(string hero) => !Banned(hero) && !Taken(hero);

    /// <summary>Bans a hero, or with null skips the ban.</summary>
    public bool PlayerBan(string? hero)
    {
        if (Phase != Ban || PlayerBanned) return false;
        bool refused = hero != null && (Banned(hero) || Bans.Count >= MaxBans);
        if (Net)
        {
            if (refused) return false;
            NetBan?.Invoke(hero);
            return true;
        }
        if (refused) return false;
        if (hero != null)
        {
            Bans.Add(hero);
            BanTeam.Add(0);
        }
        PlayerBanned = true;
        return true;
    }

    public bool PlayerSelect(string hero)
    {
        if (Phase != Pick || PlayerLocked || !Heroes.Contains(hero) || Banned(hero)) return false;
        if (Net)
        {
            if (TakenByOther(hero, MySlot)) return false;
            NetSelect?.Invoke(hero);
            return true;
        }
        if (TakenByOther(hero, 0)) return false;
        Picks[0][0] = hero;
        PlayerChoice = hero;
        return true;
    }

    public bool PlayerLock()
    {
        if (Phase != Pick || PlayerLocked || Mine == null) return false;
        if (Net) NetLock?.Invoke();
        else PlayerLocked = true;
        return true;
    }

    /// <summary>A random hero neither banned nor picked, in pool order by a drawn index; null when none is left.</summary>
    public string? RandomFree()
    {
        int count = 0;
        foreach (string h in Heroes)
            if (Free(h)) count++;
        if (count == 0) return null;
        int n = _rng.Range(count);
        foreach (string h in Heroes)
        {
            if (!Free(h)) continue;
            if (n-- == 0) return h;
        }
        return null;
    }

    /// <summary>Enters a phase announced by the server.</summary>
    public void Enter(byte phase, int seconds)
    {
        Phase = phase;
        TicksLeft = seconds * StepsPerSecond;
    }

    /// <summary>One step of 1/30 s.</summary>
    public void Step()
    {
        if (Phase == Done) return;
        if (Net)
        {
            // The server decides every move; the mirror only counts down between its updates.
            if (TicksLeft > 0) TicksLeft--;
            return;
        }
        switch (Phase)
        {
            case Ban:
                for (int i = 0; i < 3; i++)
                {
                    if (_botBanTick[i] != BanSteps - TicksLeft) continue;
                    int team = i == 0 ? 0 : 1;
                    if (Bans.Count >= MaxBans || BansOf(team) >= 2) continue;
                    string? h = RandomFree();
                    if (h == null) continue;
                    Bans.Add(h);
                    BanTeam.Add(team);
                }
                if (--TicksLeft <= 0) Enter(Pick, PickSeconds);
                break;
            case Pick:
                for (int i = 1; i < 10; i++)
                {
                    if (_botPickTick[i] != PickSteps - TicksLeft) continue;
                    int team = i < TeamSize ? 0 : 1, pos = i < TeamSize ? i : i - TeamSize;
                    Picks[team][pos] ??= RandomFree();
                }
                TicksLeft--;
                if ((PlayerLocked && AllPicked()) || TicksLeft <= 0)
                {
                    for (int team = 0; team < 2; team++)
                        for (int pos = 0; pos < TeamSize; pos++)
                            Picks[team][pos] ??= RandomFree();
                    PlayerLocked = true;
                    Enter(Prep, PrepSeconds);
                }
                break;
            case Prep:
                if (--TicksLeft <= 0) Phase = Done;
                break;
        }
    }

    private bool TakenByOther(string hero, int mine)
    {
        for (int team = 0; team < 2; team++)
            for (int pos = 0; pos < TeamSize; pos++)
                if (Picks[team][pos] == hero && (team != 0 || pos != mine)) return true;
        return false;
    }

    private int BansOf(int team)
    {
        int n = 0;
        foreach (int t in BanTeam)
            if (t == team) n++;
        return n;
    }

    private bool AllPicked()
    {
        foreach (string?[] team in Picks)
            foreach (string? p in team)
                if (p == null) return false;
        return true;
    }
}
