using System.Buffers.Binary;
using System.Text;

namespace Tharvel.Release;

/// <summary>What a Windows program file says of itself: its processor, whether it is windowed, its resources and product version.</summary>
internal sealed record PeFacts(ushort Machine, ushort Subsystem, IReadOnlySet<uint> ResourceTypes, string? ProductVersion)
{
    public const ushort Amd64 = 0x8664;
    public const ushort WindowsGui = 2;
    public const uint Icon = 3, IconGroup = 14, VersionInfo = 16;
}

/// <summary>One architecture of a Mach-O file (thin, or one slice of a universal file) and whether it carries a code signature.</summary>
internal sealed record MachOSlice(uint CpuType, bool Signed)
{
    public const uint X64 = 0x01000007, Arm64 = 0x0100000C;
}

/// <summary>Just enough of the executable formats of the three systems to check a package's programs and libraries.</summary>
internal static class BinaryFormats
{
    public const ushort ElfX64 = 0x3E, ElfArm64 = 0xB7;

    /// <summary>The processor an ELF file is for, or null when it is no ELF file.</summary>
    public static ushort? ElfMachine(ReadOnlySpan<byte> file) =>
        file.Length >= 20 && file[..4].SequenceEqual("\u007fELF"u8) ? BinaryPrimitives.ReadUInt16LittleEndian(file[18..]) : null;

    /// <summary>The facts of a PE file, or null when it is no PE file.</summary>
    public static PeFacts? Pe(byte[] file)
    {
        if (file.Length < 0x40 || file[0] != 'M' || file[1] != 'Z') return null;
        var pe = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(0x3C));
        if (pe < 0 || pe + 24 > file.Length || !file.AsSpan(pe, 4).SequenceEqual("PE\0\0"u8)) return null;
        var machine = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(pe + 4));
        var sections = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(pe + 6));
        var optionalSize = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(pe + 20));
        var optional = pe + 24;
        var is64 = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(optional)) == 0x20B;
        var subsystem = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(optional + 68));
        var directories = optional + (is64 ? 112 : 96);
        var resourceRva = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(directories + 8 * 2));

        var types = new HashSet<uint>();
        var sectionTable = optional + optionalSize;
        for (var i = 0; i < sections && resourceRva != 0; i++)
        {
            var header = sectionTable + 40 * i;
            var virtualSize = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(header + 8));
            var virtualAddress = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(header + 12));
            var rawOffset = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(header + 20));
            if (resourceRva < virtualAddress || resourceRva >= virtualAddress + virtualSize) continue;
            var root = (int)(rawOffset + resourceRva - virtualAddress);
            var entries = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(root + 12)) + BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(root + 14));
            for (var e = 0; e < entries; e++)
                types.Add(BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(root + 16 + 8 * e)));
        }
        return new PeFacts(machine, subsystem, types, VersionString(file, "ProductVersion"));
    }

    // A version resource keeps its strings as UTF-16 key, padding to four bytes, UTF-16 value.
    private static string? VersionString(byte[] file, string key)
    {
        var at = file.AsSpan().IndexOf(Encoding.Unicode.GetBytes(key + "\0"));
        if (at < 0) return null;
        var value = at + (key.Length + 1) * 2;
        while (value < file.Length - 1 && file[value] == 0 && file[value + 1] == 0) value += 2;
        var end = value;
        while (end < file.Length - 1 && (file[end] != 0 || file[end + 1] != 0)) end += 2;
        return Encoding.Unicode.GetString(file, value, end - value);
    }

    /// <summary>The architectures of a Mach-O file (several for a universal one); empty when it is no Mach-O file.</summary>
    public static IReadOnlyList<MachOSlice> MachO(byte[] file)
    {
        if (file.Length < 8) return [];
        if (BinaryPrimitives.ReadUInt32BigEndian(file) == 0xCAFEBABE)
        {
            var slices = new List<MachOSlice>();
            var count = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(4));
            for (var i = 0; i < count && 8 + 20 * i + 20 <= file.Length; i++)
            {
                var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(8 + 20 * i + 8));
                slices.AddRange(Thin(file.AsSpan(offset)));
            }
            return slices;
        }
        return Thin(file);
    }

    private const uint ThinMagic = 0xFEEDFACF, CodeSignature = 0x1D;

    private static MachOSlice[] Thin(ReadOnlySpan<byte> file)
    {
        if (file.Length < 32 || BinaryPrimitives.ReadUInt32LittleEndian(file) != ThinMagic) return [];
        var cpu = BinaryPrimitives.ReadUInt32LittleEndian(file[4..]);
        var commands = BinaryPrimitives.ReadUInt32LittleEndian(file[16..]);
        var offset = 32;
        var signed = false;
        for (var i = 0; i < commands && offset + 8 <= file.Length; i++)
        {
            signed |= BinaryPrimitives.ReadUInt32LittleEndian(file[offset..]) == CodeSignature;
            offset += (int)BinaryPrimitives.ReadUInt32LittleEndian(file[(offset + 4)..]);
        }
        return [new MachOSlice(cpu, signed)];
    }

    /// <summary>The width and height of a PNG file.</summary>
    public static (int Width, int Height)? PngSize(ReadOnlySpan<byte> file) =>
        file.Length >= 24 && file[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A])
            ? (BinaryPrimitives.ReadInt32BigEndian(file[16..]), BinaryPrimitives.ReadInt32BigEndian(file[20..]))
            : null;
}
