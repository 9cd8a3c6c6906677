/*
 * Pins down the text lines of the protocol: commands, turns, joins, starts, drafts, rejoins and
 * the short lines of a running match. Most readers take the pieces Wire.Fields cuts from a line
 * and answer with a bool, so malformed text is refused and not thrown; TurnLine takes the whole
 * line. Where a line is accepted, many tests write the value back and compare the text, which
 * fixes both directions of the format at once. A change to a field's order, separator or range
 * therefore has to be made in reader, writer and these literals together.
 */
using Vantor.Sim;

namespace Vantor.Protocol.Tests;

public class WireTests
{
    /// <summary>
    /// A command is C and eight whole numbers, the first a type from 1 to 11. Signs other than a
    /// minus, hex, non-ASCII digits and stray spaces are refused, which leaves one spelling per
    /// number; that is why Write can be expected to return the very same line below.
    /// </summary>
    [Theory]
    [InlineData("C 1 3 1024 0 0 0 0 0", true)]
    [InlineData("C 4 9 1 -1 2048 4096 -1024 0", true)]
    [InlineData("C 11 0 1 0 0 0 0 0", true)]
    [InlineData("C 0 3 0 0 0 0 0 0", false)]          // unknown type
    [InlineData("C 12 3 0 0 0 0 0 0", false)]
    [InlineData("C 1 3 0 0 0 0 0", false)]            // eight fields
    [InlineData("C 1 3 0 0 0 0 0 0 0", false)]        // ten fields
    [InlineData("C 1 3 0 0 0 0 0 2147483648", false)] // out of int32
    [InlineData("C 1 3 +5 0 0 0 0 0", false)]
    [InlineData("C 1 3 0x10 0 0 0 0 0", false)]
    [InlineData("C 1 3  0 0 0 0 0", false)]           // double space
    [InlineData("C 1 3 0 0 0 0 0 0 ", false)]         // trailing space
    [InlineData("C 1 3 - 0 0 0 0 0", false)]
    [InlineData("C 1 3 ٣ 0 0 0 0 0", false)]          // non-ASCII digit
    [InlineData("X 1 3 0 0 0 0 0 0", false)]
    public void CommandShapeIsChecked(string line, bool ok)
    {
        Assert.Equal(ok, CommandLine.TryRead(Wire.Fields(line), out var c));
        if (ok) Assert.Equal(line, CommandLine.Write(c));
    }

    /// <summary>
    /// In a turn line each command is its tick followed by the same eight numbers, without the C,
    /// and commands are joined by semicolons. The tick is not part of a C line, so it is set by
    /// hand after reading. Here 40 is the turn and 31 the tick of both commands.
    /// </summary>
    [Fact]
    public void StampedTurnCarriesTheSimulationsTextForm()
    {
        Assert.True(CommandLine.TryRead(Wire.Fields("C 4 9 1 -1 2048 4096 -1024 0"), out var c));
        c.Tick = 31;
        var other = Command.Dir(2, 1024, 0);
        other.Tick = 31;
        string line = TurnLine.Write(40, [c, other]);
        Assert.Equal("T 40 31 4 9 1 -1 2048 4096 -1024 0;31 1 2 1024 0 0 0 0 0", line);
        Assert.True(TurnLine.TryRead(line, out int turn, out var back));
        Assert.Equal(40, turn);
        Assert.Equal([c, other], back);
    }

    /// <summary>
    /// A turn without commands is valid. On failure the turn must be 0 and the list empty but not
    /// null, as its Count is read in either case.
    /// </summary>
    [Theory]
    [InlineData("T 120", true, 120, 0)]
    [InlineData("T 7 5 1 0 10 0 0 0 0 0", true, 7, 1)]
    [InlineData("T 7 5 1 0 x 0 0 0 0 0", false, 0, 0)]   // a command that cannot be read spoils the turn
    [InlineData("T x", false, 0, 0)]
    [InlineData("T", false, 0, 0)]
    [InlineData("TT 5", false, 0, 0)]
    public void TurnLinesAreRead(string line, bool ok, int turn, int commands)
    {
        Assert.Equal(ok, TurnLine.TryRead(line, out int t, out var cmds));
        Assert.Equal((turn, commands), (t, cmds.Count));
    }

    /// <summary>
    /// The name comes last because it may hold spaces and so span several fields: Minh and Anh are
    /// joined again. A missing name becomes Player, and a bar or tab inside one becomes a space.
    /// </summary>
    [Theory]
    [InlineData("J 5 sylra 0.1.0 - 1 Minh Anh", 5, "sylra", "-", 1, "Minh Anh")]
    [InlineData("J 5 brakk 0.1.0 party42 3 Player", 5, "brakk", "party42", 3, "Player")]
    [InlineData("J 5 brakk 0.1.0 - 1", 5, "brakk", "-", 1, "Player")]
    [InlineData("J 5 x 0.1.0 - 1 a|b\tc", 5, "x", "-", 1, "a b c")]
    public void JoinLinesAreRead(string line, int mode, string hero, string party, int size, string name)
    {
        Assert.True(JoinLine.TryRead(Wire.Fields(line), out var j));
        Assert.Equal((mode, hero, party, size, name), (j!.Mode, j.Hero, j.Party, j.PartySize, j.Name));
    }

    /// <summary>
    /// The party size must be 1 to 5, so 0 and 6 sit just outside. The mode must be a number, the
    /// hero may not contain a bar, and a line that stops after the hero is too short.
    /// </summary>
    [Theory]
    [InlineData("J 5 sylra 0.1.0 - 0 A")]
    [InlineData("J 5 sylra 0.1.0 - 6 A")]
    [InlineData("J five sylra 0.1.0 - 1 A")]
    [InlineData("J 5 syl|ra 0.1.0 - 1 A")]
    [InlineData("J 5 sylra")]
    public void MalformedJoinsAreRefused(string line)
    {
        Assert.False(JoinLine.TryRead(Wire.Fields(line), out _));
    }

    /// <summary>
    /// An empty party is written as a dash, since a bare gap would shift or spoil the fields after
    /// it; a name of blanks only counts as missing.
    /// </summary>
    [Fact]
    public void JoinWritesTheDefaultsForAnEmptyPartyAndName()
    {
        Assert.Equal("J 5 sylra 0.1.3 - 1 Player", new JoinLine(5, "sylra", "0.1.3", "", 1, " ").Write());
    }

    /// <summary>
    /// The bar turns into a space, runs of spaces shrink to one and the ends are trimmed, so the
    /// text starts with "Dũng x". The hundred x's push it past the limit, so the length must be
    /// exactly NameMax. Bars must go because start and draft lines use them to separate names.
    /// </summary>
    [Fact]
    public void NamesAreBoundedAndFreeOfSeparators()
    {
        var n = Wire.CleanName("  Dũng | " + new string('x', 100) + "\n");
        Assert.DoesNotContain('|', n);
        Assert.DoesNotContain('\n', n);
        Assert.StartsWith("Dũng x", n);
        Assert.Equal(Wire.NameMax, n.Length);
    }

    /// <summary>
    /// One name for each player of a 5v5; the second holds a space and non-ASCII letters, so it is
    /// split by Wire.Fields and must be put together again.
    /// </summary>
    static readonly string[] Ten = ["An", "Bình Minh", "c", "d", "e", "f", "g", "h", "i", "j"];

    /// <summary>
    /// The seed is the largest ulong, which a signed reader would refuse. The mask is written in
    /// decimal: bits 9, 5 and 0 give 512 + 32 + 1 = 545.
    /// </summary>
    [Fact]
    public void StartLineRoundTripsWithNamesHoldingSpaces()
    {
        var s = new StartLine(18446744073709551615, 5, 1, 3, 0b1000100001, ["a", "b", "c", "d", "e"], ["f", "g", "h", "i", "j"],
            "k3y", 12, Ten);
        string line = s.Write();
        Assert.Equal("S 18446744073709551615 5 1 3 545 a,b,c,d,e f,g,h,i,j k3y 12 An|Bình Minh|c|d|e|f|g|h|i|j", line);
        Assert.True(StartLine.TryRead(Wire.Fields(line), out var back));
        Assert.Equal((s.Seed, s.Mode, s.Team, s.Slot, s.Mask, s.Key, s.Room), (back!.Seed, back.Mode, back.Team, back.Slot, back.Mask, back.Key, back.Room));
        Assert.Equal(s.Blue, back.Blue);
        Assert.Equal(Ten, back.Names);
    }

    /// <summary>
    /// The mode is also the number of heroes each side must list. Team is 0 or 1 and slot 0 to 4 in
    /// a 5v5. Key, room and names may be left off together; the line is then still valid but not
    /// Rejoinable.
    /// </summary>
    [Theory]
    [InlineData("S 1 5 0 0 1 a,b,c,d,e f,g,h,i,j", true, false)]
    [InlineData("S 1 1 0 0 1 a f", true, false)]
    [InlineData("S 1 5 0 0 1 a,b,c,d f,g,h,i,j", false, false)]   // four heroes for a 5v5
    [InlineData("S 1 5 2 0 1 a,b,c,d,e f,g,h,i,j", false, false)] // no team 2
    [InlineData("S 1 5 0 5 1 a,b,c,d,e f,g,h,i,j", false, false)] // no slot 5
    [InlineData("S -1 5 0 0 1 a,b,c,d,e f,g,h,i,j", false, false)]
    [InlineData("S 1 5 0 0 1 a,b,c,d,e", false, false)]
    [InlineData("S 1 5 0 0 1 a,b,c,d,e f,g,h,i,j k 3 x|y", true, true)]
    public void StartLinesAreChecked(string line, bool ok, bool rejoinable)
    {
        Assert.Equal(ok, StartLine.TryRead(Wire.Fields(line), out var s));
        if (ok) Assert.Equal(rejoinable, s!.Rejoinable);
    }

    /// <summary>
    /// Bans are written as hero:number pairs, and an unfilled pick is a dash so that its position
    /// in the team survives. The lock mask 0b10 appears as 2 and the bool as 1.
    /// </summary>
    [Fact]
    public void DraftLineRoundTrips()
    {
        var d = new DraftLine(1, 14000, 4, [("myra", 1), ("rhen", 0)], ["a", null, null, null, null], [null, null, "b", null, null],
            0b10, 0, 1, true, Ten);
        string line = d.Write();
        Assert.Equal("DR 1 14000 4 myra:1,rhen:0 a,-,-,-,- -,-,b,-,- 2 0 1 1 An|Bình Minh|c|d|e|f|g|h|i|j", line);
        Assert.True(DraftLine.TryRead(Wire.Fields(line), out var back));
        Assert.Equal(d.Bans, back!.Bans);
        Assert.Equal(d.Blue, back.Blue);
        Assert.Equal(d.Red, back.Red);
        Assert.Equal((1, 14000L, 2, 0, 1, true), (back.Phase, back.MsLeft, back.Locked, back.Team, back.Slot, back.Banned));
        Assert.Equal(Ten, back.Names);
        // Field 4 of the split line is the ban list; trimming leaves nothing when it holds only
        // dashes.
        Assert.Empty(new DraftLine(0, 0, 0, [], new string?[5], new string?[5], 0, 0, 0, false, Ten).Write().Split(' ')[4].Trim('-'));
    }

    [Theory]
    [InlineData("DR 4 1000 4 - -,-,-,-,- -,-,-,-,- 0 0 0 0 a|b")]   // no phase 4
    [InlineData("DR 1 x 4 - -,-,-,-,- -,-,-,-,- 0 0 0 0 a|b")]
    [InlineData("DR 1 1000 4 - -,-,-,-,- -,-,-,-,- 0 2 0 0 a|b")]   // no team 2
    [InlineData("DR 1 1000 4 - -,-,-,-,- -,-,-,-,- 0 0 0")]         // no banned field
    public void MalformedDraftLinesAreRefused(string line)
    {
        Assert.False(DraftLine.TryRead(Wire.Fields(line), out _));
    }

    /// <summary>
    /// B with a dash bans nobody and reads as null, while B alone is incomplete. K takes no
    /// argument. In the refused rows kind and hero are fillers, since the test returns before
    /// comparing them.
    /// </summary>
    [Theory]
    [InlineData("B myra", true, 'B', "myra")]
    [InlineData("B -", true, 'B', null)]
    [InlineData("P rhen", true, 'P', "rhen")]
    [InlineData("K", true, 'K', null)]
    [InlineData("K x", false, ' ', null)]
    [InlineData("B", false, ' ', null)]
    [InlineData("P a,b", false, ' ', null)]
    [InlineData("B myra rhen", false, ' ', null)]
    public void DraftChoicesAreRead(string line, bool ok, char kind, string? hero)
    {
        Assert.Equal(ok, DraftChoice.TryRead(Wire.Fields(line), out var c));
        if (!ok) return;
        Assert.Equal((kind, hero), (c.Kind, c.Hero));
        string written = kind switch { 'B' => DraftChoice.WriteBan(hero), 'P' => DraftChoice.WriteSelect(hero!), _ => DraftChoice.LockLine };
        Assert.Equal(line, written);
    }

    /// <summary>
    /// Three values must follow RJ: a number, a text without bars and a number that is not
    /// negative.
    /// </summary>
    [Theory]
    [InlineData("RJ 3 abc 120", true)]
    [InlineData("RJ 3 abc -1", false)]
    [InlineData("RJ 3 a|c 0", false)]
    [InlineData("RJ x abc 0", false)]
    [InlineData("RJ 3 abc", false)]
    public void RejoinLinesAreChecked(string line, bool ok)
    {
        Assert.Equal(ok, RejoinLine.TryRead(Wire.Fields(line), out var r));
        if (ok) Assert.Equal(line, r.Write());
    }

    /// <summary>
    /// Each line is written, split and read back. The largest ulong shows that the hash keeps all
    /// 64 bits, and a winner of 2 is refused because teams are 0 and 1. The last check relies on
    /// WaitLine comparing by value.
    /// </summary>
    [Fact]
    public void PlayLinesRoundTrip()
    {
        Assert.True(PlayLines.TryHash(Wire.Fields(PlayLines.Hash(150, ulong.MaxValue)), out int tick, out ulong hash));
        Assert.Equal((150, ulong.MaxValue), (tick, hash));
        Assert.True(PlayLines.TryOver(Wire.Fields(PlayLines.Over(1)), out int winner));
        Assert.Equal(1, winner);
        Assert.False(PlayLines.TryOver(Wire.Fields("O 2"), out _));
        Assert.True(PlayLines.TryDesync(Wire.Fields(PlayLines.Desync(300)), out int at));
        Assert.Equal(300, at);
        Assert.True(WaitLine.TryRead(Wire.Fields(new WaitLine(3, 10, 27).Write()), out var w));
        Assert.Equal(new WaitLine(3, 10, 27), w);
    }
}
