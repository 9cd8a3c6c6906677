using System.Net;
using System.Security.Cryptography;

namespace Vantor.Server.Udp;

/// <summary>
/// Connection ids that are their own proof: the top 16 bits are a coarse time, the rest a keyed hash of
/// the client's address, port and that time. A Hello is answered without keeping anything; the
/// connection is made when the first Data comes back from the same address with a fresh id, so spoofed
/// or idle Hellos cost no slot and no memory.
/// </summary>
public sealed class Cookies
{
    /// <summary>An id stays good for two to three periods after its Welcome.</summary>
    public const int PeriodMs = 4000;
    const int Periods = 2;

    readonly byte[] _key = RandomNumberGenerator.GetBytes(32);

    public ulong For(IPEndPoint from, long nowMs) => Make(from, (ushort)(nowMs / PeriodMs));

    public bool Valid(ulong conn, IPEndPoint from, long nowMs)
    {
        ushort t = (ushort)(conn >> 48);
        ushort age = (ushort)((ushort)(nowMs / PeriodMs) - t);
        return age <= Periods && Make(from, t) == conn;
    }

    ulong Make(IPEndPoint from, ushort t)
    {
        var a = from.Address.IsIPv4MappedToIPv6 ? from.Address.MapToIPv4() : from.Address;
        Span<byte> msg = stackalloc byte[20];
        a.TryWriteBytes(msg, out int n);
        msg[n] = (byte)(from.Port >> 8);
        msg[n + 1] = (byte)from.Port;
        msg[n + 2] = (byte)(t >> 8);
        msg[n + 3] = (byte)t;
        Span<byte> mac = stackalloc byte[32];
        HMACSHA256.HashData(_key, msg[..(n + 4)], mac);
        ulong v = 0;
        for (int i = 0; i < 6; i++) v = (v << 8) | mac[i];
        return ((ulong)t << 48) | v;
    }
}
