namespace Vantor.Sim;

public sealed partial class World
{
    public const ulong HashBasis = 0xCBF29CE484222325UL;
    public const ulong HashPrime = 0x100000001B3UL;

    /// <summary>FNV-1a over the eight bytes of <paramref name="v"/>, least significant first.</summary>
    public static ulong Mix(ulong h, ulong v)
    {
        for (int b = 0; b < 8; b++)
        {
            h = unchecked((h ^ (v & 0xFF)) * HashPrime);
            v >>= 8;
        }
        return h;
    }

    /// <summary>Hash of the match state that lockstep peers compare; dead slots are included.</summary>
    public ulong Hash()
    {
        ulong h = HashBasis;
        h = Mix(h, (ulong)(long)Tick);
        h = Mix(h, Rng.State);
        h = Mix(h, (uint)Winner);
        for (int i = 0; i < Count; i++)
        {
            h = Mix(h, Alive[i] ? 1UL : 0UL);
            h = Mix(h, (uint)X[i]);
            h = Mix(h, (uint)Y[i]);
            h = Mix(h, (uint)Hp[i]);
            h = Mix(h, (uint)((Xp[i] << 8) | Level[i]));
            h = Mix(h, (uint)Gold[i]);
            h = Mix(h, (uint)Target[i]);
            h = Mix(h, (uint)(Mode[i] | (Order[i] << 8) | (AttackPhase[i] << 16)));
            h = Mix(h, (uint)NextAttack[i]);
            h = Mix(h, (uint)((BotBuilt[i] << 8) | BotMode[i]));
            int team = Team[i];
            uint seen = team <= 1
                ? (Alive[i] && IsVisibleTo(1 - team, i) ? 1u : 0u)
                : (uint)(VisibleMask[i] & 3) + 2;
            h = Mix(h, seen);
            h = Mix(h, ((ulong)(uint)Fxs[i].Count << 32) | (uint)States[i]);
        }
        return Shots.Hash(h);
    }

    /// <summary>A neutral or observing view (team above 1) sees everything; a team always sees its own units.</summary>
    public bool IsVisibleTo(int team, int unit)
    {
        if (team > 1 || team == Team[unit]) return true;
        return (VisibleMask[unit] & (1 << team)) != 0;
    }
}
