/*
 * Pins the exact bytes Rudp puts on the wire and the checks it makes when reading them back.
 * Expected values are spelled out as literal bytes, lengths and offsets, so a layout change that
 * writer and reader share still fails here. The handshake test reuses one buffer, so its order
 * matters: each read sees what the latest write left.
 */
namespace Vantor.Transport.Tests;

public class RudpTests
{
    [Fact]
    public void IntegersAreBigEndian()
    {
        var b = new byte[12];
        Rudp.PutU64(b, 0, 0x0102030405060708UL);
        Rudp.PutU32(b, 8, 0xA1B2C3D4u);
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 0xA1, 0xB2, 0xC3, 0xD4 }, b);
        Assert.Equal(0x0102030405060708UL, Rudp.GetU64(b, 0));
        Assert.Equal(0xA1B2C3D4u, Rudp.GetU32(b, 8));
        // Offset 2 is unaligned for eight bytes, and the write covers bytes 2 to 9.
        Rudp.PutU64(b, 2, ulong.MaxValue);
        Assert.Equal(ulong.MaxValue, Rudp.GetU64(b, 2));
    }

    [Fact]
    public void HandshakeDatagramsHaveTheirFixedLayout()
    {
        var b = new byte[32];
        Assert.Equal(11, Rudp.WriteHello(b, 0x1122334455667788UL));
        Assert.Equal(new byte[] { 0x56, 0x52, 0, 0x11, 0x22, 0x33, 0x44, 0x55, 0x66, 0x77, 0x88 }, b[..11]);

        // 19 bytes: 2 magic, 1 type, 8 for the echoed value at 3, 8 for the connection at 11.
        Assert.Equal(19, Rudp.WriteWelcome(b, 7, 0xCAFEUL));
        Assert.Equal(Rudp.Welcome, b[2]);
        Assert.Equal(7UL, Rudp.GetU64(b, 3));
        Assert.Equal(0xCAFEUL, Rudp.GetU64(b, 11));
        Assert.True(Rudp.TryReadWelcome(b.AsSpan(0, 19), 7, out ulong conn));
        Assert.Equal(0xCAFEUL, conn);
        // Rejected because the caller expects 8 but the datagram echoes 7; the next case is one
        // byte short.
        Assert.False(Rudp.TryReadWelcome(b.AsSpan(0, 19), 8, out _));
        Assert.False(Rudp.TryReadWelcome(b.AsSpan(0, 18), 7, out _));

        // A server of the current form appends its features; a client reads both forms.
        Assert.Equal(20, Rudp.WriteWelcome(b, 7, 0xCAFEUL, Rudp.FeatureSack));
        Assert.True(Rudp.TryReadWelcome(b.AsSpan(0, 20), 7, out conn, out byte features));
        Assert.Equal((0xCAFEUL, Rudp.FeatureSack), (conn, features));
        // The features byte is still in the buffer, but the 19-byte span hides it, so features
        // reads as 0.
        Assert.True(Rudp.TryReadWelcome(b.AsSpan(0, 19), 7, out _, out features));
        Assert.Equal(0, features);

        Assert.Equal(11, Rudp.WriteBye(b, 0xCAFEUL));
        Assert.Equal(Rudp.Bye, Rudp.TypeOf(b));
        Assert.Equal(0xCAFEUL, Rudp.ValueOf(b));
    }

    /// <summary>
    /// The last row has valid magic and claims 40 bytes in a two-byte array, so the array's real
    /// length must count too.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x56, 0x52, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, 11, true)]
    [InlineData(new byte[] { 0x56, 0x52, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, 10, false)]
    [InlineData(new byte[] { 0x56, 0x53, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, 11, false)]
    [InlineData(new byte[] { 0x52, 0x56, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, 11, false)]
    [InlineData(new byte[] { 0x56, 0x52 }, 40, false)]
    public void OursNeedsMagicAndMoreThanTenBytes(byte[] d, int len, bool ours)
    {
        Assert.Equal(ours, Rudp.Ours(d, len));
    }
}
