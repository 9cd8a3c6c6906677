namespace Vantor.Transport.Tests;

/// <summary>Collects the datagrams a channel sends and reads them back.</summary>
sealed class Wire
{
    public readonly List<byte[]> Sent = new();
    public readonly Action<byte[], int> Send;

    public Wire() => Send = (b, n) => Sent.Add(b.AsSpan(0, n).ToArray());

    public byte[] Last => Sent[^1];

    public void Clear() => Sent.Clear();

    public static int Count(byte[] d) => d[19];
    public static uint Ack(byte[] d) => Rudp.GetU32(d, 11);
    public static uint First(byte[] d) => Rudp.GetU32(d, 15);

    /// <summary>(length, more-flag) of every part in a Data datagram.</summary>
    public static List<(int Len, bool More)> Parts(byte[] d)
    {
        var list = new List<(int, bool)>();
        int at = Rudp.DataHeader;
        for (int i = 0; i < d[19]; i++)
        {
            int h = (d[at] << 8) | d[at + 1];
            list.Add((h & 0x7FFF, (h & 0x8000) != 0));
            at += 2 + (h & 0x7FFF);
        }
        return list;
    }

    /// <summary>A hand-built Data datagram carrying the given payloads (all without the more-flag).</summary>
    public static byte[] Data(ulong conn, uint ack, uint first, params byte[][] parts)
    {
        int len = Rudp.DataHeader;
        foreach (var p in parts) len += 2 + p.Length;
        var b = new byte[len];
        Rudp.Head(b, Rudp.Data, conn);
        Rudp.PutU32(b, 11, ack);
        Rudp.PutU32(b, 15, first);
        b[19] = (byte)parts.Length;
        int at = Rudp.DataHeader;
        foreach (var p in parts)
        {
            b[at] = (byte)(p.Length >> 8);
            b[at + 1] = (byte)p.Length;
            p.CopyTo(b, at + 2);
            at += 2 + p.Length;
        }
        return b;
    }

    /// <summary>A hand-built Sack: cumulative ack and the bitmap of parts after it.</summary>
    public static byte[] Sack(ulong conn, uint ack, byte[] bitmap)
    {
        var b = new byte[Rudp.SackHeader + bitmap.Length];
        Rudp.Head(b, Rudp.Sack, conn);
        Rudp.PutU32(b, 11, ack);
        Rudp.PutU32(b, 15, Rudp.ReceiveBudget);
        b[19] = (byte)bitmap.Length;
        bitmap.CopyTo(b, Rudp.SackHeader);
        return b;
    }
}
