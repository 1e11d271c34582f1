using System.Buffers.Binary;
using System.Formats.Nrbf;
using System.Runtime.Serialization;
using System.Text;

namespace SirenCity.Game;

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
    /// Reads a record from any well-formed file of the format whose root is a SaveData class record with
    /// the four members; the library name is skipped by its length, whatever it says.
    /// </summary>
    public static bool TryDecode(Stream stream, out SaveData? data, out string problem)
    {
        data = null;
        try
        {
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
}
