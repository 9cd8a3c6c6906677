namespace Vantor.Sim;

/// <summary>
/// Homing attack projectiles: a fixed table of 128, densely packed in launch order. Damage is fixed at
/// launch and queued on arrival, so a hit that arrives in a tick is resolved in that tick.
/// </summary>
public sealed class Projectiles
{
    public const int Max = 128;

    public int Count;
    public readonly int[] X = new int[Max];
    public readonly int[] Y = new int[Max];
    public readonly int[] Target = new int[Max];
    public readonly long[] Raw = new long[Max];
    public readonly bool[] Crit = new bool[Max];
    public readonly int[] Speed = new int[Max];
    public readonly byte[] Team = new byte[Max];
    public readonly int[] Source = new int[Max];
    public readonly int[] SourceGen = new int[Max];
    private int _cursor;

    /// <summary>Launches one projectile; with the table full the hit lands at once instead.</summary>
    public static void Fire(World w, int from, int target, long crit, long scale)
    {
        Projectiles s = w.Shots;
        if (s.Count >= Max)
        {
            DamageSystem.Attack(w, from, target, crit, scale);
            return;
        }
        int k = s.Count;
        s.X[k] = w.X[from];
        s.Y[k] = w.Y[from];
        s.Target[k] = target;
        long dmg = w.Stat[from]?.Get(StatId.PhysicalDamage) ?? 0;
        s.Raw[k] = Fx.Mul(Fx.Mul(dmg, crit), scale);
        s.Crit[k] = crit > Fx.One;
        s.Speed[k] = Fix.PerTick(w.Def[from]?.ProjectileSpeed ?? 0);
        s.Team[k] = w.Team[from];
        s.Source[k] = from;
        s.SourceGen[k] = w.Gen[from];
        s.Count = k + 1;
    }

    public static void Step(World w) => w.Shots.Run(w);

    private void Run(World w)
    {
        for (int p = 0; p < Count;)
        {
            _cursor = p;
            int t = Target[p];
            long dx = w.X[t] - X[p];
            long dy = w.Y[t] - Y[p];
            int d = Fix.ISqrt(dx * dx + dy * dy);
            if (Speed[p] < d - w.Radius[t])
            {
                X[p] += (int)(dx * Speed[p] / d);
                Y[p] += (int)(dy * Speed[p] / d);
            }
            else
            {
                // A reused slot is a different unit: the hit then has no source.
                int source = w.Gen[Source[p]] == SourceGen[p] ? Source[p] : -1;
                var r = new DamageRequest
                {
                    Source = source,
                    Target = t,
                    Raw = Raw[p],
                    Type = DamageType.Physical,
                    IsAttack = true,
                    Crit = Crit[p],
                };
                Remove(p);
                w.DamageQueue.Add(r);
            }
            p = _cursor + 1;
        }
        _cursor = 0;
    }

    /// <summary>Deletes entry <paramref name="k"/>, keeping the launch order of the rest.</summary>
    public void Remove(int k)
    {
        if (_cursor >= k) _cursor--;
        int n = Count - 1;
        Count = n;
        int len = n - k;
        if (len <= 0) return;
        Array.Copy(X, k + 1, X, k, len);
        Array.Copy(Y, k + 1, Y, k, len);
        Array.Copy(Target, k + 1, Target, k, len);
        Array.Copy(Raw, k + 1, Raw, k, len);
        Array.Copy(Crit, k + 1, Crit, k, len);
        Array.Copy(Speed, k + 1, Speed, k, len);
        Array.Copy(Team, k + 1, Team, k, len);
        Array.Copy(Source, k + 1, Source, k, len);
        Array.Copy(SourceGen, k + 1, SourceGen, k, len);
    }

    /// <summary>Removes every projectile flying at <paramref name="target"/>; called when it dies.</summary>
    public void Drop(int target)
    {
        for (int k = Count - 1; k >= 0; k--)
            if (Target[k] == target) Remove(k);
    }

    public ulong Hash(ulong h)
    {
        h = World.Mix(h, (ulong)(long)Count);
        for (int k = 0; k < Count; k++)
        {
            h = World.Mix(h, (uint)X[k]);
            h = World.Mix(h, (uint)Y[k]);
            h = World.Mix(h, (uint)Target[k]);
        }
        return h;
    }
}
