using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Murnavi.Server.Realtime.Transport;

/// <summary>
/// A packet filter on the listening socket (Linux: a classic BPF program set with
/// SO_ATTACH_FILTER) that drops everything from a short list of IPv4 addresses, so their new
/// connections die in the kernel without being accepted: the connecting side sees no answer to
/// its SYN and retries after one second, then three, and so on, so a connection flood from one
/// address slows to a trickle for the cost of nothing here. Attaching a new program replaces the
/// old one in one step. Connections accepted earlier keep the program they were accepted under,
/// which never names their own address. Elsewhere than on Linux, and for IPv6, nothing is dropped.
/// </summary>
sealed class BannedAddressFilter(Socket listener)
{
    /// <summary>The most addresses one program names (two instructions each, of the 4,096 a program may have).</summary>
    public const int MaxAddresses = 1000;

    const int SolSocket = 1, SoAttachFilter = 26, SoDetachFilter = 27;
    // Loads relative to the start of the IP header, whatever part of the packet the socket sees.
    const uint NetOffset = 0xFFF00000;
    const ushort LdAbsByte = 0x30, LdAbsWord = 0x20, AndK = 0x54, JeqK = 0x15, RetK = 0x06;

    public static bool Supported => OperatingSystem.IsLinux();

    /// <summary>Drops packets from exactly these addresses from now on (at most <see cref="MaxAddresses"/>; IPv4 only).</summary>
    public void Apply(IReadOnlyCollection<IPAddress> banned)
    {
        if (!Supported) return;
        var v4 = banned.Where(a => a.AddressFamily == AddressFamily.InterNetwork).Take(MaxAddresses).ToArray();
        if (v4.Length == 0)
        {
            try { listener.SetRawSocketOption(SolSocket, SoDetachFilter, BitConverter.GetBytes(0)); }
            catch (SocketException) { } // none attached
            return;
        }
        var program = Program(v4);
        var handle = GCHandle.Alloc(program, GCHandleType.Pinned);
        try
        {
            // struct sock_fprog { unsigned short len; struct sock_filter *filter; }
            Span<byte> fprog = stackalloc byte[IntPtr.Size == 8 ? 16 : 8];
            fprog.Clear();
            BinaryPrimitives.WriteUInt16LittleEndian(fprog, (ushort)(program.Length / 8));
            if (IntPtr.Size == 8) BinaryPrimitives.WriteInt64LittleEndian(fprog[8..], handle.AddrOfPinnedObject().ToInt64());
            else BinaryPrimitives.WriteInt32LittleEndian(fprog[4..], handle.AddrOfPinnedObject().ToInt32());
            listener.SetRawSocketOption(SolSocket, SoAttachFilter, fprog);
        }
        finally
        {
            handle.Free();
        }
    }

    /// <summary>
    /// The program: packets that are not IPv4 pass; an IPv4 source on the list is dropped (return 0),
    /// any other passes whole. Each instruction is { u16 code; u8 jt; u8 jf; u32 k } in host order.
    /// </summary>
    internal static byte[] Program(IReadOnlyList<IPAddress> v4)
    {
        var code = new List<(ushort Code, byte Jt, byte Jf, uint K)>
        {
            (LdAbsByte, 0, 0, NetOffset),        // A = first byte of the IP header
            (AndK, 0, 0, 0xF0),                  // its version
            (JeqK, 1, 0, 0x40),                  // IPv4: go on past the next
            (RetK, 0, 0, uint.MaxValue),         // anything else passes
            (LdAbsWord, 0, 0, NetOffset + 12),   // A = the source address
        };
        Span<byte> b = stackalloc byte[4];
        foreach (var a in v4)
        {
            a.TryWriteBytes(b, out _);
            code.Add((JeqK, 0, 1, BinaryPrimitives.ReadUInt32BigEndian(b))); // on the list: fall into the drop
            code.Add((RetK, 0, 0, 0));
        }
        code.Add((RetK, 0, 0, uint.MaxValue));
        var bytes = new byte[code.Count * 8];
        for (var i = 0; i < code.Count; i++)
        {
            var at = bytes.AsSpan(i * 8);
            BitConverter.TryWriteBytes(at, code[i].Code);
            at[2] = code[i].Jt;
            at[3] = code[i].Jf;
            BitConverter.TryWriteBytes(at[4..], code[i].K);
        }
        return bytes;
    }
}
