namespace Vantor.Server.Game;

/// <summary>A match being filled by matchmaking: ten seats, each a waiting player, a seat held for a party member, or empty.</summary>
sealed class Forming(long firstAt)
{
    public const int Seats = 10;
    public readonly Client?[] Humans = new Client?[Seats];
    /// <summary>Party that holds the seat (a party's members sit on one team).</summary>
    public readonly string?[] Party = new string?[Seats];
    public readonly long FirstAt = firstAt;
    public long NextWait;

    public int Found
    {
        get
        {
            int n = 0;
            foreach (var c in Humans) if (c != null) n++;
            return n;
        }
    }

    public bool Empty => Found == 0;

    int FreeOn(int team)
    {
        int n = 0;
        for (int p = 0; p < 5; p++) if (Humans[team * 5 + p] == null && Party[team * 5 + p] == null) n++;
        return n;
    }

    /// <summary>Seats the client: beside its party when the party sits here, else on the team with room for the whole party.</summary>
    public bool TryPlace(Client c, string party, int size)
    {
        if (party != "-")
        {
            for (int s = 0; s < Seats; s++)
                if (Party[s] == party && Humans[s] == null) return Sit(c, s, party);
            for (int s = 0; s < Seats; s++)
            {
                if (Party[s] != party) continue;
                int team = s / 5;
                for (int p = 0; p < 5; p++)
                    if (Humans[team * 5 + p] == null && Party[team * 5 + p] == null) return Sit(c, team * 5 + p, party);
                return false;
            }
        }
        int f0 = FreeOn(0), f1 = FreeOn(1);
        int best = f1 > f0 ? 1 : 0;
        if (Math.Max(f0, f1) < size) return false;
        int left = size;
        for (int p = 0; p < 5 && left > 0; p++)
        {
            int s = best * 5 + p;
            if (Humans[s] != null || Party[s] != null) continue;
            if (left == size) Sit(c, s, party == "-" ? null : party);
            else Party[s] = party;
            left--;
        }
        return true;
    }

    bool Sit(Client c, int seat, string? party)
    {
        Humans[seat] = c;
        Party[seat] = party;
        c.Queue = this;
        c.Seat = seat;
        return true;
    }

    /// <summary>Frees a seat of a player who left; a party's seat stays held for a returning member.</summary>
    public void Leave(Client c)
    {
        for (int s = 0; s < Seats; s++)
            if (Humans[s] == c) Humans[s] = null;
        c.Queue = null;
        c.Seat = -1;
        if (Empty) Array.Clear(Party);
    }
}
