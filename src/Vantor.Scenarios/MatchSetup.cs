using Vantor.Sim;

namespace Vantor.Scenarios;

/// <summary>
/// What a match is made from: the mode, the content, the seed, both line-ups and which seats humans play
/// (bit team × 5 + position). Every match of the client, the server's checks, the tool and the tests is built here.
/// </summary>
public sealed record MatchSetup(GameData Content, int Mode, ulong Seed, IReadOnlyList<string> Blue, IReadOnlyList<string> Red, int Humans)
{
    /// <summary>Modes as the start line names them: 5 the 5v5 on the full map, anything else the 1v1 lane.</summary>
    public const int FiveVsFive = 5, OneVsOne = 1;
    public const int TeamSize = 5, Seats = 2 * TeamSize;

    public bool Five => Mode == FiveVsFive;

    /// <summary>Heroes a side fields in this mode.</summary>
    public static int SizeOf(int mode) => mode == FiveVsFive ? TeamSize : 1;

    /// <summary>Builds the world. Throws <see cref="KeyNotFoundException"/> for a hero the content lacks.</summary>
    public BuiltMatch Build()
    {
        var seats = new int[Seats];
        Array.Fill(seats, -1);
        if (Five)
        {
            var m = new Match5(Content, Seed, Blue, Red);
            for (int team = 0; team < 2; team++)
                for (int p = 0; p < TeamSize; p++)
                    seats[team * TeamSize + p] = m.Heroes[team][p];
            return new BuiltMatch(m.World, m.Map, Mode, seats, Humans);
        }
        var d = new Duel(Content, Seed, Blue[0], Red[0]);
        seats[0] = d.Player;
        seats[TeamSize] = d.Enemy;
        return new BuiltMatch(d.World, d.Map, Mode, seats, Humans);
    }
}

/// <summary>A match as built: its world, its map and the unit slot of each seat.</summary>
public sealed class BuiltMatch
{
    public readonly World World;
    public readonly MapGrid Map;
    public readonly int Mode;
    readonly int[] _seats;

    internal BuiltMatch(World world, MapGrid map, int mode, int[] seats, int humans)
    {
        World = world;
        Map = map;
        Mode = mode;
        _seats = seats;
        for (int s = 0; s < seats.Length; s++)
            if (seats[s] >= 0) World.Ai[seats[s]] = (humans & (1 << s)) != 0 ? World.AiHero : World.AiBot;
    }

    /// <summary>The unit slot of a seat (team × 5 + position); −1 for a seat the mode has not.</summary>
    public int Slot(int seat) => (uint)seat < (uint)_seats.Length ? _seats[seat] : -1;

    public int Slot(int team, int position) => Slot(team * MatchSetup.TeamSize + position);

    /// <summary>The hero units, seat order, skipping seats the mode has not.</summary>
    public int[] Heroes => Array.FindAll(_seats, s => s >= 0);
}
