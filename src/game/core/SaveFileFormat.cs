using System.Buffers.Binary;
using System.Formats.Nrbf;
using System.Runtime.Serialization;
using System.Text;

namespace SirenCity.Game.Core;

/// <summary>
/// The save file's bytes: one SaveData record in the .NET remoting binary format, always 168 bytes when we
/// write it. Reading goes through System.Formats.Nrbf, which never instantiates types from the file, so a
/// crafted file can't make us run anything.
/// </summary>
public static class SaveFileFormat
{
    public const int FileLength = 168;

    /// <summary>The library name we write: our script assembly's display name (its simple name is 15 characters).</summary>
    public const string LibraryName = "SirenCity.Rules, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    private static readonly byte[] Header = BuildHeader();

    private static byte[] BuildHeader()
    {
        var b = new List<byte>(154);
        void I32(int v) { Span<byte> s = stackalloc byte[4]; BinaryPrimitives.WriteInt32LittleEndian(s, v); b.AddRange(s.ToArray()); }
        void Str(string v) { var bytes = Encoding.UTF8.GetBytes(v); if (bytes.Length > 127) throw new InvalidOperationException("length prefix must fit one byte"); b.Add((byte)bytes.Length); b.AddRange(bytes); }

        b.Add(0x00); I32(1); I32(-1); I32(1); I32(0);           // SerializationHeaderRecord
        b.Add(0x0C); I32(2); Str(LibraryName);                   // BinaryLibrary
        b.Add(0x05); I32(1); Str("SaveData"); I32(4);            // ClassWithMembersAndTypes
        Str("RemoveAds"); Str("Level"); Str("Coins"); Str("Controls");
        b.AddRange([0, 0, 0, 0]);                                // all primitive
        b.AddRange([1, 8, 8, 8]);                                // Boolean, Int32, Int32, Int32
        I32(2);                                                  // library of the class
        if (b.Count != 154) throw new InvalidOperationException($"save header is {b.Count} bytes, expected 154");
        return b.ToArray();
    }

    public static byte[] Encode(SaveData data)
    {
        var bytes = new byte[FileLength];
        Header.CopyTo(bytes, 0);
        bytes[154] = data.RemoveAds ? (byte)1 : (byte)0;
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(155), data.Level);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(159), data.Coins);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(163), data.Controls);
        bytes[167] = 0x0B; // MessageEnd
        return bytes;
    }

    /// <summary>
    /// The most a save file may hold. Ours are 168 bytes; other builds' library names make theirs a little
    /// longer or shorter. Anything past this is not a save file and is never read whole.
    /// </summary>
    public const int MaxFileLength = 1024;

    /// <summary>Reads a record from a stream holding a save file (at most <see cref="MaxFileLength"/> bytes are read).</summary>
    public static bool TryDecode(Stream stream, out SaveData? data, out string problem)
    {
        var buffer = new byte[MaxFileLength + 1];
        int total = 0, n;
        while (total < buffer.Length && (n = stream.Read(buffer, total, buffer.Length - total)) > 0) total += n;
        if (total > MaxFileLength)
        {
            data = null;
            problem = $"it is longer than the {MaxFileLength} bytes a save file may hold";
            return false;
        }
        return TryDecode(buffer.AsSpan(0, total).ToArray(), out data, out problem);
    }

    /// <summary>
    /// Reads a record from any well-formed file of the format whose root is a SaveData class record with
    /// the four members. The library name is skipped by its length, whatever it says: the decoder refuses
    /// names that are not valid assembly names (empty, or holding '='), and a file that is ours in every
    /// other byte is then read by its fixed layout instead.
    /// </summary>
    public static bool TryDecode(byte[] bytes, out SaveData? data, out string problem)
    {
        if (TryDecodeRecords(bytes, out data, out problem)) return true;
        if (TryReadFixedLayout(bytes, out data)) { problem = ""; return true; }
        return false;
    }

    internal static bool TryDecodeRecords(byte[] bytes, out SaveData? data, out string problem)
    {
        data = null;
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            var options = new PayloadOptions { UndoTruncatedTypeNames = false };
            var root = NrbfDecoder.Decode(stream, out _, options, leaveOpen: true);
            if (root is not ClassRecord cls)
            {
                problem = $"the root record is a {root.RecordType}, not a class";
                return false;
            }
            if (cls.TypeName.Name != "SaveData")
            {
                problem = $"it holds a \"{cls.TypeName.FullName}\", not a SaveData record";
                return false;
            }
            foreach (var member in (string[])["RemoveAds", "Level", "Coins", "Controls"])
            {
                if (!cls.HasMember(member)) { problem = $"the SaveData record has no \"{member}\""; return false; }
            }
            data = new SaveData
            {
                RemoveAds = cls.GetBoolean("RemoveAds"),
                Level = cls.GetInt32("Level"),
                Coins = cls.GetInt32("Coins"),
                Controls = cls.GetInt32("Controls"),
            };
            problem = "";
            return true;
        }
        catch (Exception ex) when (ex is SerializationException or NotSupportedException or InvalidCastException
                                       or EndOfStreamException or DecoderFallbackException or ArgumentException
                                       or FormatException or OverflowException or IOException or InvalidOperationException)
        {
            problem = ex.Message;
            return false;
        }
    }

    // Where the library name starts in every file: header record, library record type, library id.
    private const int NameLengthAt = 22;
    // Everything after the library name: the class record (61 bytes), the 13 value bytes and the end byte.
    private const int AfterName = FileLength - 93;

    /// <summary>
    /// The save file as we write it, byte for byte, except for the library name, which is skipped by its
    /// length prefix and never looked at, and the 13 value bytes.
    /// </summary>
    internal static bool TryReadFixedLayout(byte[] bytes, out SaveData? data)
    {
        data = null;
        if (bytes.Length < NameLengthAt + 1 + AfterName) return false;
        if (!bytes.AsSpan(0, NameLengthAt).SequenceEqual(Header.AsSpan(0, NameLengthAt))) return false;

        // The length prefix: 7 bits a byte, the high bit set on all but the last (at most 5 bytes).
        int at = NameLengthAt, length = 0, shift = 0;
        while (true)
        {
            if (at >= bytes.Length || shift > 28) return false;
            byte b = bytes[at++];
            length |= (b & 0x7F) << shift;
            if ((b & 0x80) == 0) break;
            shift += 7;
        }
        if (length < 0 || (long)at + length + AfterName != bytes.Length) return false;
        at += length;

        var rest = bytes.AsSpan(at);
        if (!rest[..61].SequenceEqual(Header.AsSpan(93, 61))) return false;
        if (rest[61] > 1 || rest[^1] != 0x0B) return false;
        data = new SaveData
        {
            RemoveAds = rest[61] == 1,
            Level = BinaryPrimitives.ReadInt32LittleEndian(rest[62..]),
            Coins = BinaryPrimitives.ReadInt32LittleEndian(rest[66..]),
            Controls = BinaryPrimitives.ReadInt32LittleEndian(rest[70..]),
        };
        return true;
    }
}
