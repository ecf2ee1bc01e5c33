using System.Runtime.InteropServices;

namespace Net;

/// <summary>Little-endian 32-bit values and fixed-size plain records.</summary>
public static class ByteUtils
{
    public static uint Byte4ToUInt32(byte byte0, byte byte1, byte byte2, byte byte3) =>
        (uint)(byte0 | (byte1 << 8) | (byte2 << 16) | (byte3 << 24));

    public static void UInt32ToByte4(uint value, out byte byte0, out byte byte1, out byte byte2, out byte byte3)
    {
        byte0 = (byte)value;
        byte1 = (byte)(value >> 8);
        byte2 = (byte)(value >> 16);
        byte3 = (byte)(value >> 24);
    }

    /// <summary>The record built from the first bytes of <paramref name="bytes"/>, or the default when they are too few.</summary>
    public static T BytesToStruct<T>(byte[] bytes, Type type) where T : struct
    {
        if (bytes.Length < Marshal.SizeOf(type))
        {
            return default;
        }
        GCHandle pin = GCHandle.Alloc(bytes, GCHandleType.Pinned);
        try
        {
            return (T)Marshal.PtrToStructure(pin.AddrOfPinnedObject(), type)!;
        }
        finally
        {
            pin.Free();
        }
    }
}
