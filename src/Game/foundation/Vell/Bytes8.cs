/*
 * Holds one 64-bit pattern that the implicit conversions fill and read back as a long, double or
 * float. Each conversion goes through FromLong or AsLong, which alone fix the byte order, whatever
 * the machine's own. The struct does not record which type was written, so the reader must ask for
 * a matching one: a stored long 1 read as a double gives about 4.9e-324.
 */
using System.Buffers.Binary;

namespace VellMath;

/// <summary>Eight bytes read as a little-endian 64-bit integer, double or float (Byte1 is the lowest).</summary>
public struct Bytes8 : IEquatable<Bytes8>
{
    public byte Byte1;
    public byte Byte2;
    public byte Byte3;
    public byte Byte4;
    public byte Byte5;
    public byte Byte6;
    public byte Byte7;
    public byte Byte8;

    /// <summary>
    /// Byte1 = 0 and Byte2 = 1 with the rest 0 give 256.
    /// </summary>
    private readonly long AsLong()
    {
        Span<byte> b = stackalloc byte[8] { Byte1, Byte2, Byte3, Byte4, Byte5, Byte6, Byte7, Byte8 };
        return BinaryPrimitives.ReadInt64LittleEndian(b);
    }

    private static Bytes8 FromLong(long value)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(b, value);
        return new Bytes8 { Byte1 = b[0], Byte2 = b[1], Byte3 = b[2], Byte4 = b[3], Byte5 = b[4], Byte6 = b[5], Byte7 = b[6], Byte8 = b[7] };
    }

    public static implicit operator Bytes8(long value) => FromLong(value);

    public static implicit operator long(Bytes8 value) => value.AsLong();

    public static implicit operator Bytes8(double value) => FromLong(BitConverter.DoubleToInt64Bits(value));

    public static implicit operator double(Bytes8 value) => BitConverter.Int64BitsToDouble(value.AsLong());

    /// <summary>Stored as the bytes of the widened double.</summary>
    public static implicit operator Bytes8(float value) => FromLong(BitConverter.DoubleToInt64Bits(value));

    /// <summary>
    /// Narrows the stored double, so a written float returns unchanged, while a double beyond
    /// float's range becomes infinity.
    /// </summary>
    public static implicit operator float(Bytes8 value) => (float)BitConverter.Int64BitsToDouble(value.AsLong());

    /// <summary>
    /// Compares bits, not numbers: 0.0 and -0.0 differ, and a NaN equals one with the same bits.
    /// </summary>
    public readonly bool Equals(Bytes8 other) => AsLong() == other.AsLong();

    public override readonly bool Equals(object? obj) => obj is Bytes8 other && Equals(other);

    public static bool operator ==(Bytes8 a, Bytes8 b) => a.Equals(b);

    public static bool operator !=(Bytes8 a, Bytes8 b) => !a.Equals(b);

    public override readonly int GetHashCode()
    {
        var v = AsLong();
        return (int)v ^ (int)(v >> 32);
    }
}
