using System.Buffers.Binary;
using System.Text;

namespace Stiltway.Engine.Storage;

internal enum PrefRecordKind : byte { Int = 1, Text = 2, Delete = 3 }

internal enum JournalEnd
{
    /// <summary>Every byte belonged to a whole record.</summary>
    Clean,
    /// <summary>The last record was cut short: that write never returned, so it is simply dropped.</summary>
    TornTail,
    /// <summary>A damaged record with more data after it: not the trace of an interrupted append.</summary>
    Damaged,
}

/// <summary>
/// The append-only journal beside the store's file. After an 8-byte header it holds records
/// <c>[payload length u32][CRC-32 of payload u32][payload]</c>, payload = kind, key, value; little-endian.
/// A record counts only when it is whole and its checksum matches.
/// </summary>
internal static class PrefsJournal
{
    public static ReadOnlySpan<byte> Header => "STWPJRN1"u8;
    public const int HeaderLength = 8;
    private const int RecordHeaderLength = 8;
    private const int MinPayloadLength = 1 + 4;

    // Refuses lone surrogates instead of silently turning them into U+FFFD.
    public static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Encodes one record into <paramref name="buffer"/> (grown when too small); returns its length.</summary>
    public static int Encode(ref byte[] buffer, PrefRecordKind kind, string key, int number, string? text)
    {
        int keyBytes = StrictUtf8.GetByteCount(key);
        int textBytes = text == null ? 0 : StrictUtf8.GetByteCount(text);
        int payload = 1 + 4 + keyBytes + kind switch { PrefRecordKind.Int => 4, PrefRecordKind.Text => 4 + textBytes, _ => 0 };
        int total = RecordHeaderLength + payload;
        if (buffer.Length < total) buffer = new byte[Math.Max(total, buffer.Length * 2)];

        Span<byte> p = buffer.AsSpan(RecordHeaderLength, payload);
        p[0] = (byte)kind;
        BinaryPrimitives.WriteInt32LittleEndian(p[1..], keyBytes);
        int at = 5 + StrictUtf8.GetBytes(key, p[5..]);
        if (kind == PrefRecordKind.Int)
        {
            BinaryPrimitives.WriteInt32LittleEndian(p[at..], number);
        }
        else if (kind == PrefRecordKind.Text)
        {
            BinaryPrimitives.WriteInt32LittleEndian(p[at..], textBytes);
            StrictUtf8.GetBytes(text, p[(at + 4)..]);
        }
        BinaryPrimitives.WriteInt32LittleEndian(buffer, payload);
        BinaryPrimitives.WriteUInt32LittleEndian(buffer.AsSpan(4), Crc32.Compute(p));
        return total;
    }

    /// <summary>Applies the records after the header, in order, up to the first one that is not whole.</summary>
    /// <param name="validLength">Length of the header plus the records applied.</param>
    public static JournalEnd Replay(ReadOnlySpan<byte> file, Dictionary<string, PrefValue> values, out int validLength)
    {
        int at = HeaderLength;
        while (at < file.Length)
        {
            int remaining = file.Length - at;
            if (remaining < RecordHeaderLength) break;
            int payload = BinaryPrimitives.ReadInt32LittleEndian(file[at..]);
            if (payload < MinPayloadLength || payload > remaining - RecordHeaderLength)
            {
                // A length that runs past the end is an append cut short; anything else is damage,
                // unless nothing but zeros follows (space allocated, data never written).
                validLength = at;
                return payload > remaining - RecordHeaderLength || IsZero(file[at..]) ? JournalEnd.TornTail : JournalEnd.Damaged;
            }
            ReadOnlySpan<byte> body = file.Slice(at + RecordHeaderLength, payload);
            uint crc = BinaryPrimitives.ReadUInt32LittleEndian(file[(at + 4)..]);
            if (crc != Crc32.Compute(body) || !TryApply(body, values))
            {
                validLength = at;
                int end = at + RecordHeaderLength + payload;
                return IsZero(file[end..]) ? JournalEnd.TornTail : JournalEnd.Damaged;
            }
            at += RecordHeaderLength + payload;
        }
        validLength = at;
        return at == file.Length ? JournalEnd.Clean : JournalEnd.TornTail;
    }

    private static bool TryApply(ReadOnlySpan<byte> p, Dictionary<string, PrefValue> values)
    {
        var kind = (PrefRecordKind)p[0];
        int keyBytes = BinaryPrimitives.ReadInt32LittleEndian(p[1..]);
        if (keyBytes < 0 || keyBytes > p.Length - 5) return false;
        ReadOnlySpan<byte> rest = p[(5 + keyBytes)..];
        try
        {
            string key = StrictUtf8.GetString(p.Slice(5, keyBytes));
            switch (kind)
            {
                case PrefRecordKind.Int when rest.Length == 4:
                    values[key] = new PrefValue(BinaryPrimitives.ReadInt32LittleEndian(rest));
                    return true;
                case PrefRecordKind.Text when rest.Length >= 4 && BinaryPrimitives.ReadInt32LittleEndian(rest) == rest.Length - 4:
                    values[key] = new PrefValue(StrictUtf8.GetString(rest[4..]));
                    return true;
                case PrefRecordKind.Delete when rest.IsEmpty:
                    values.Remove(key);
                    return true;
                default:
                    return false;
            }
        }
        catch (ArgumentException) // bytes that are not UTF-8
        {
            return false;
        }
    }

    private static bool IsZero(ReadOnlySpan<byte> bytes) => bytes.IndexOfAnyExcept((byte)0) < 0;
}
