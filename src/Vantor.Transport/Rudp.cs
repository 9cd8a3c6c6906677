namespace Vantor.Transport;

/// <summary>
/// Datagram layout of the reliable-UDP transport: magic "VR", a type byte and an 8-byte value
/// (the client's nonce for Hello/Welcome, the connection id otherwise), all integers big-endian.
/// </summary>
public static class Rudp
{
    public const byte Hello = 0;
    public const byte Welcome = 1;
    public const byte Data = 2;
    public const byte Bye = 3;
    /// <summary>Selective acknowledgement: which parts past the cumulative ack arrived. Peers that predate it ignore the type.</summary>
    public const byte Sack = 4;

    public const byte Magic0 = 0x56; // 'V'
    public const byte Magic1 = 0x52; // 'R'

    /// <summary>Length of Hello and Bye, and of the common head of every datagram.</summary>
    public const int HeadSize = 11;
    public const int WelcomeSize = 19;
    /// <summary>A Welcome with the feature byte; peers that read only the first 19 bytes still accept it.</summary>
    public const int WelcomeFeaturesSize = 20;
    /// <summary>Feature bit of the Welcome: the server takes and sends <see cref="Sack"/> datagrams.</summary>
    public const byte FeatureSack = 1;

    /// <summary>
    /// Sack layout: head, ack (4), room (4: bytes of early parts the receiver can still keep), bitmap
    /// length in bytes (1), then the bitmap: bit j (most significant first) is part ack + 1 + j.
    /// </summary>
    public const int SackHeader = 20;
    public const int SackMaxBitmap = Window / 8;

    public const int MaxDatagram = 1200;
    public const int DataHeader = 20;
    public const int MaxPart = 1000;

    /// <summary>Resend timeout before the round trip is measured.</summary>
    public const int RtoMs = 100;
    /// <summary>Lowest and highest resend timeout; the timeout doubles on every expiry up to the highest.</summary>
    public const int MinRtoMs = 40;
    public const int MaxRtoMs = 3000;
    public const int KeepAliveMs = 1000;
    public const int AckDelayMs = 15;
    /// <summary>No datagram, or no acknowledgement progress while parts are outstanding, for this long: the peer is gone.</summary>
    public const int DeadMs = 8000;
    /// <summary>Most parts in flight past the oldest unacknowledged one; also how far ahead a receiver keeps early parts.</summary>
    public const int Window = 512;
    public const int Burst = 12;
    /// <summary>Times a short part travels with the lines after it before only a loss makes it go again.</summary>
    public const int Copies = 3;
    /// <summary>Parts longer than this rarely find room beside the next line: they get a spare copy instead.</summary>
    public const int RideMax = 400;
    /// <summary>Bytes in flight up to which traffic counts as interactive and spare copies are worth their cost.</summary>
    public const int InteractiveBytes = 4 * MaxPart;

    /// <summary>Longest line a channel reassembles by default; longer ones are dropped so a peer cannot grow our memory without bound.</summary>
    public const int MaxLine = 1 << 20;
    /// <summary>Default bytes of early parts a receiver holds while it waits for a missing one.</summary>
    public const int ReceiveBudget = Window * MaxPart;

    /// <summary>Bit 15 of a part header: more fragments of the same line follow.</summary>
    public const int MoreFlag = 0x8000;

    public static bool Ours(byte[] bytes, int len) => Ours(bytes.AsSpan(0, Math.Min(len, bytes.Length)));

    public static bool Ours(ReadOnlySpan<byte> d) => d.Length > 10 && d[0] == Magic0 && d[1] == Magic1;

    /// <summary>Type byte of a datagram that is <see cref="Ours(ReadOnlySpan{byte})"/>.</summary>
    public static byte TypeOf(ReadOnlySpan<byte> d) => d[2];

    /// <summary>The 8-byte value at offset 3: the nonce of Hello/Welcome, the connection id of Data/Bye.</summary>
    public static ulong ValueOf(ReadOnlySpan<byte> d) => GetU64(d, 3);

    public static void PutU64(Span<byte> b, int at, ulong v)
    {
        for (int i = 7; i >= 0; i--)
        {
            b[at + i] = (byte)v;
            v >>= 8;
        }
    }

    public static ulong GetU64(ReadOnlySpan<byte> b, int at)
    {
        ulong v = 0;
        for (int i = 0; i < 8; i++) v = (v << 8) | b[at + i];
        return v;
    }

    public static void PutU32(Span<byte> b, int at, uint v)
    {
        b[at] = (byte)(v >> 24);
        b[at + 1] = (byte)(v >> 16);
        b[at + 2] = (byte)(v >> 8);
        b[at + 3] = (byte)v;
    }

    public static uint GetU32(ReadOnlySpan<byte> b, int at) =>
        ((uint)b[at] << 24) | ((uint)b[at + 1] << 16) | ((uint)b[at + 2] << 8) | b[at + 3];

    public static void PutU64(byte[] b, int at, ulong v) => PutU64(b.AsSpan(), at, v);
    public static ulong GetU64(byte[] b, int at) => GetU64((ReadOnlySpan<byte>)b, at);
    public static void PutU32(byte[] b, int at, uint v) => PutU32(b.AsSpan(), at, v);
    public static uint GetU32(byte[] b, int at) => GetU32((ReadOnlySpan<byte>)b, at);

    /// <summary>Writes magic, type and the 8-byte value; returns 11.</summary>
    public static int Head(Span<byte> b, byte type, ulong value)
    {
        b[0] = Magic0;
        b[1] = Magic1;
        b[2] = type;
        PutU64(b, 3, value);
        return HeadSize;
    }

    public static int Head(byte[] b, byte type, ulong value) => Head(b.AsSpan(), type, value);

    public static int WriteHello(byte[] b, ulong nonce) => Head(b, Hello, nonce);

    public static int WriteWelcome(byte[] b, ulong nonce, ulong conn)
    {
        Head(b, Welcome, nonce);
        PutU64(b, HeadSize, conn);
        return WelcomeSize;
    }

    /// <summary>A Welcome that also advertises the server's features (<see cref="FeatureSack"/>).</summary>
    public static int WriteWelcome(byte[] b, ulong nonce, ulong conn, byte features)
    {
        WriteWelcome(b, nonce, conn);
        b[WelcomeSize] = features;
        return WelcomeFeaturesSize;
    }

    public static int WriteBye(byte[] b, ulong conn) => Head(b, Bye, conn);

    /// <summary>Reads the connection id from a Welcome that answers <paramref name="nonce"/>.</summary>
    public static bool TryReadWelcome(ReadOnlySpan<byte> d, ulong nonce, out ulong conn) => TryReadWelcome(d, nonce, out conn, out _);

    /// <summary>As above, with the feature byte (0 from a server that sends the short Welcome).</summary>
    public static bool TryReadWelcome(ReadOnlySpan<byte> d, ulong nonce, out ulong conn, out byte features)
    {
        conn = 0;
        features = 0;
        if (d.Length < WelcomeSize || !Ours(d) || d[2] != Welcome || GetU64(d, 3) != nonce) return false;
        conn = GetU64(d, HeadSize);
        if (d.Length > WelcomeSize) features = d[WelcomeSize];
        return true;
    }
}
