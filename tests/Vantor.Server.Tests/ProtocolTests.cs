/*
 * Pins down the text protocol without a running server: each line is split by Protocol.Fields,
 * then handed to TryCommand or TryJoin, which report a malformed line by returning false. Accepted
 * lines are checked further through the parsed values or the stamped text written back from them.
 */
using Vantor.Server.Game;

namespace Vantor.Server.Tests;

public class ProtocolTests
{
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
    public void CommandShapeIsChecked(string line, bool ok)
    {
        // Empty pieces matter: if a trailing space were dropped in splitting, that row would have
        // nine good fields and pass.
        Assert.Equal(ok, Protocol.TryCommand(Protocol.Fields(line), out _));
    }

    [Fact]
    public void StampedCommandIsTheNineFieldTextForm()
    {
        // The stamp, 31 here, takes the place of the leading "C"; the eight numbers follow
        // unchanged and in order.
        Assert.True(Protocol.TryCommand(Protocol.Fields("C 4 9 1 -1 2048 4096 -1024 0"), out var c));
        var sb = new System.Text.StringBuilder();
        c.AppendStamped(sb, 31);
        Assert.Equal("31 4 9 1 -1 2048 4096 -1024 0", sb.ToString());
    }

    /// <summary>
    /// The name is the rest of the line, so it may contain spaces; when missing it becomes
    /// "Player", and a bar or tab inside it turns into a space.
    /// </summary>
    [Theory]
    [InlineData("J 5 sylra 0.1.0 - 1 Minh Anh", 5, "sylra", "-", 1, "Minh Anh")]
    [InlineData("J 5 brakk 0.1.0 party42 3 Player", 5, "brakk", "party42", 3, "Player")]
    [InlineData("J 5 brakk 0.1.0 - 1", 5, "brakk", "-", 1, "Player")]
    [InlineData("J 5 x 0.1.0 - 1 a|b\tc", 5, "x", "-", 1, "a b c")]
    public void JoinLinesAreRead(string line, int mode, string hero, string party, int size, string name)
    {
        Assert.True(Protocol.TryJoin(Protocol.Fields(line), out var j));
        Assert.Equal((mode, hero, party, size, name), (j!.Mode, j.Hero, j.Party, j.PartySize, j.Name));
    }

    [Theory]
    [InlineData("J 5 sylra 0.1.0 - 0 A")]
    [InlineData("J 5 sylra 0.1.0 - 6 A")]
    [InlineData("J five sylra 0.1.0 - 1 A")]
    [InlineData("J 5 syl|ra 0.1.0 - 1 A")]
    [InlineData("J 5 sylra")]
    public void MalformedJoinsAreRefused(string line)
    {
        Assert.False(Protocol.TryJoin(Protocol.Fields(line), out _));
    }

    [Fact]
    public void NamesAreBoundedAndFreeOfSeparators()
    {
        // The outer blanks go and " | " shrinks to one space, which leaves over 100 characters, so
        // the length check proves the cut at NameMax.
        var n = Protocol.CleanName("  Dũng | " + new string('x', 100) + "\n");
        Assert.DoesNotContain('|', n);
        Assert.DoesNotContain('\n', n);
        Assert.StartsWith("Dũng x", n);
        Assert.Equal(Protocol.NameMax, n.Length);
    }
}
