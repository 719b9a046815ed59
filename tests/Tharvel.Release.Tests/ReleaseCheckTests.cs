/*
 * Tests ReleaseCheck by giving it one sound package and several spoiled ones per system, and
 * comparing the problems it lists with the one expected. Faults in a binary are put into the bytes
 * that Publish writes; faults in the package's layout, texts or modes are made on disk after
 * Unpacked has written the tree out. TreeOf then reads the folder back with its file modes, and
 * the result is archived, read and checked. Pe, Elf, MachO and Universal build just enough of a
 * header for these cases. Names inside the scratch folder are fixed, which works because xUnit
 * gives each case its own instance.
 */
using System.Buffers.Binary;
using System.Runtime.Versioning;

namespace Tharvel.Release.Tests;

/// <summary>
/// The checks find what is wrong with a package: a package is made from a published folder of
/// stand-in programs and libraries (just their headers), spoiled one way, zipped, and read back.
/// Releases are made on Linux or macOS, where files have modes: on Windows these are skipped.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed class ReleaseCheckTests : IDisposable
{
    private const string Version = "2.0.1";
    private readonly Scratch _scratch = new();
    private readonly ReleaseInputs _release = new(Repository.Root, Version, DateTimeOffset.UnixEpoch);

    public void Dispose() => _scratch.Dispose();

    /// <summary>
    /// The first value names the fault and is compared as plain text in the test below, so both
    /// places must change together. A misspelt name spoils nothing, and the case then fails because
    /// its problem is not reported. A null problem means the package must pass with no problem at
    /// all.
    /// </summary>
    public static TheoryData<string, string?> MacCases => new()
    {
        { "nothing", null },
        { "an x64 program", "no Mach-O file Tharvel for osx-arm64" },
        { "an unsigned program", "carries no signature" },
        { "a program that does not run", "is not executable" },
        { "an x64-only SDL", "no Mach-O file libSDL2-2.0.0.dylib for osx-arm64" },
        { "no high-resolution flag", "not marked for high-resolution screens" },
        { "a broken Info.plist", "not a valid property list" },
        { "no icon set", "no icon set" },
        { "no content", "no content in Tharvel.app/Contents/Resources/content/" },
    };

    [SkippableTheory]
    [MemberData(nameof(MacCases))]
    public void The_macOS_check_finds_what_is_spoiled(string spoiled, string? problem)
    {
        // Skip.If ends the test by throwing, so none of the Unix mode calls below run on Windows.
        Skip.If(OperatingSystem.IsWindows(), "Files have no Unix modes here.");
        var target = Target.Find("osx-arm64");
        // The order of the arms matters: the guarded SDL arm must come before the general .dylib
        // arm, which would otherwise give SDL both processors and hide the fault. Sound libraries
        // are universal files, while the program has a single slice.
        var publish = Publish(target, file => file switch
        {
            "Tharvel" => MachO(spoiled == "an x64 program" ? MachOSlice.X64 : MachOSlice.Arm64, signed: spoiled != "an unsigned program"),
            "libSDL2-2.0.0.dylib" when spoiled == "an x64-only SDL" => MachO(MachOSlice.X64, signed: true),
            _ when file.EndsWith(".dylib", StringComparison.Ordinal) => Universal(MachO(MachOSlice.X64, true), MachO(MachOSlice.Arm64, true)),
            _ => [],
        });
        var folder = Unpacked(Packages.MacZip(_release, publish, "SIL Open Font License"));
        var contents = Path.Combine(folder, "Tharvel.app", "Contents");
        var plist = Path.Combine(contents, "Info.plist");
        switch (spoiled)
        {
            // Leaves the owner's read bit only, so the file can still be archived but TreeOf no
            // longer marks it executable.
            case "a program that does not run": File.SetUnixFileMode(Path.Combine(contents, "MacOS", "Tharvel"), UnixFileMode.UserRead); break;
            // The replaced text must match the generated plist to the tab and line break. If the
            // generator's layout changes, Replace does nothing and this case fails for want of its
            // problem.
            case "no high-resolution flag": File.WriteAllText(plist, File.ReadAllText(plist).Replace("<key>NSHighResolutionCapable</key>\n\t<true/>\n", "")); break;
            // Keeping the first 200 characters cuts the XML off before its closing tags. The range
            // throws if the plist is ever shorter than that.
            case "a broken Info.plist": File.WriteAllText(plist, File.ReadAllText(plist)[..200]); break;
            case "no icon set": File.Delete(Path.Combine(contents, "Resources", "tharvel.icns")); break;
            case "no content": Directory.Delete(Path.Combine(contents, "Resources", "content"), recursive: true); break;
        }

        var problems = new List<string>();
        ReleaseCheck.CheckMac(target, Zipped(folder), Version, problems);

        AssertFound(problem, problems);
    }

    public static TheoryData<string, string?> LinuxCases => new()
    {
        { "nothing", null },
        { "an arm64 OpenAL", "libopenal.so is not an ELF file for linux-x64" },
        { "a program that does not run", "Tharvel is not executable" },
        { "no 512 px icon", "no 512×512 icon" },
        { "no notices", "no THIRD-PARTY-NOTICES.txt" },
        { "no listing", "no org.tharvel.Tharvel.metainfo.xml" },
        { "a listing of another id", "the listing's id is 'org.example.Other'" },
    };

    [SkippableTheory]
    [MemberData(nameof(LinuxCases))]
    public void The_Linux_check_finds_what_is_spoiled(string spoiled, string? problem)
    {
        Skip.If(OperatingSystem.IsWindows(), "Files have no Unix modes here.");
        var target = Target.Find("linux-x64");
        // Only libopenal.so ever gets the wrong processor. The other files, the program among
        // them, are x64 ELF headers in all cases.
        var publish = Publish(target, file => file == "libopenal.so" && spoiled == "an arm64 OpenAL" ? Elf(BinaryFormats.ElfArm64) : Elf(BinaryFormats.ElfX64));
        // The listing is built by Metainfo.Build, not given as a stub, because the check looks at
        // its id and one case replaces that id.
        var folder = Unpacked(Packages.LinuxTarball(_release, publish, "SIL Open Font License", Metainfo.Build(_release, [new("2.0.1", new DateOnly(2027, 1, 1), ["A change."])])));
        var root = Path.Combine(folder, $"tharvel-{Version}");
        switch (spoiled)
        {
            case "a program that does not run": File.SetUnixFileMode(Path.Combine(root, "Tharvel"), UnixFileMode.UserRead); break;
            case "no 512 px icon": File.Delete(Path.Combine(root, "icons", "hicolor", "512x512", "apps", "tharvel.png")); break;
            case "no notices": File.Delete(Path.Combine(root, "THIRD-PARTY-NOTICES.txt")); break;
            case "no listing": File.Delete(Path.Combine(root, "org.tharvel.Tharvel.metainfo.xml")); break;
            case "a listing of another id":
                var listing = Path.Combine(root, "org.tharvel.Tharvel.metainfo.xml");
                File.WriteAllText(listing, File.ReadAllText(listing).Replace("<id>org.tharvel.Tharvel</id>", "<id>org.example.Other</id>", StringComparison.Ordinal));
                break;
        }
        // The archive lies beside the unpacked folder, not in it, so it cannot become part of its
        // own contents. CheckLinux gets its path as well as what was read from it.
        var archive = Path.Combine(_scratch.Path, $"tharvel-{Version}-linux-x64.tar.gz");
        Archives.WriteTarGz(TreeOf(folder), archive, DateTimeOffset.UnixEpoch);

        var problems = new List<string>();
        ReleaseCheck.CheckLinux(_release, target, archive, ArchiveContents.Read(archive), problems);

        AssertFound(problem, problems);
    }

    /// <summary>
    /// These faults all lie in the bytes of a program or library, so the test spoils nothing after
    /// packing.
    /// </summary>
    public static TheoryData<string, string?> WindowsCases => new()
    {
        { "nothing", null },
        { "a console program", "Tharvel.exe opens a console window" },
        { "no icon", "Tharvel.exe carries no icon" },
        { "another version", "Tharvel.exe's version is '2.0.0', not 2.0.1" },
        { "a 32-bit SDL", "SDL2.dll is not for x64" },
        { "an OpenAL that is no program", "no Windows program file openal.dll" },
    };

    [SkippableTheory]
    [MemberData(nameof(WindowsCases))]
    public void The_Windows_check_finds_what_is_spoiled(string spoiled, string? problem)
    {
        Skip.If(OperatingSystem.IsWindows(), "Files have no Unix modes here.");
        var target = Target.Find("win-x64");
        // Subsystem 3 is a console program in the PE format, and machine 0x14C is 32-bit x86. The
        // guarded arms for SDL2.dll and openal.dll must stay above the default arm, which makes a
        // sound x64 library with no resources or version.
        var publish = Publish(target, file => file switch
        {
            "Tharvel.exe" => Pe(PeFacts.Amd64, spoiled == "a console program" ? (ushort)3 : PeFacts.WindowsGui,
                spoiled == "no icon" ? [PeFacts.VersionInfo] : [PeFacts.Icon, PeFacts.IconGroup, PeFacts.VersionInfo],
                spoiled == "another version" ? "2.0.0" : Version),
            "SDL2.dll" when spoiled == "a 32-bit SDL" => Pe(0x14C, PeFacts.WindowsGui, [], null),
            "openal.dll" when spoiled == "an OpenAL that is no program" => "not a program"u8.ToArray(),
            _ => Pe(PeFacts.Amd64, PeFacts.WindowsGui, [], null),
        });

        var problems = new List<string>();
        ReleaseCheck.CheckWindows(target, Zipped(Unpacked(Packages.WindowsZip(_release, publish, "SIL Open Font License"))), Version, problems);

        AssertFound(problem, problems);
    }

    /// <summary>
    /// With an expected problem, one entry containing that text is enough and further entries are
    /// allowed, since one fault may be reported in more than one way. The "nothing" cases are what
    /// catches false reports.
    /// </summary>
    private static void AssertFound(string? problem, List<string> problems)
    {
        if (problem is null) Assert.Empty(problems);
        else Assert.Contains(problems, p => p.Contains(problem, StringComparison.Ordinal));
    }

    /// <summary>A published folder with the target's program, native libraries and a scene, their bytes from <paramref name="bytesOf"/>.</summary>
    private Published Publish(Target target, Func<string, byte[]> bytesOf)
    {
        var folder = Path.Combine(_scratch.Path, "publish-" + target.Rid);
        foreach (var file in target.NativeLibraries.Append(target.Executable))
        {
            // Writes an empty file first because that creates the missing folders.
            // File.WriteAllBytes creates none, and it then replaces the empty file with the real
            // bytes.
            _scratch.Write(Path.Combine("publish-" + target.Rid, file));
            File.WriteAllBytes(Path.Combine(folder, file), bytesOf(file));
        }
        _scratch.Write(Path.Combine("publish-" + target.Rid, "content", "scenes", "Boot.jsonc"), "{}");
        return new Published(target, folder, "");
    }

    /// <summary>
    /// Writes the tree to disk so that a test can spoil it there. The folder name is fixed, so call
    /// this once per test.
    /// </summary>
    private string Unpacked(PackageTree tree)
    {
        var folder = Path.Combine(_scratch.Path, "package");
        Archives.WriteFolder(tree, folder);
        return folder;
    }

    /// <summary>The folder as a package again, each file runnable as its mode on disk says.</summary>
    private static PackageTree TreeOf(string folder)
    {
        var tree = new PackageTree();
        // The callback gets a path relative to the folder, hence the Combine. The empty prefix
        // puts the files at the root of the tree, so the top folder already on disk is not
        // doubled.
        tree.AddFolder("", folder, file => (File.GetUnixFileMode(Path.Combine(folder, file)) & UnixFileMode.UserExecute) != 0);
        return tree;
    }

    private ArchiveContents Zipped(string folder)
    {
        var archive = Path.Combine(_scratch.Path, "package.zip");
        Archives.WriteZip(TreeOf(folder), archive, DateTimeOffset.UnixEpoch);
        return ArchiveContents.Read(archive);
    }

    /// <summary>
    /// A PE file of headers only: a 64-bit optional header with its subsystem, one section holding a
    /// resource directory of the given types, and a version string where a version resource keeps it.
    /// </summary>
    private static byte[] Pe(ushort machine, ushort subsystem, uint[] resourceTypes, string? productVersion)
    {
        // Offsets into the file: the PE signature at 64, the optional header at 64 + 24 = 88 and
        // the section table at 88 + 240 = 328. The section's bytes start at 0x200 in the file and
        // are mapped at 0x1000 in memory.
        const int pe = 0x40, optional = pe + 24, optionalSize = 240, sections = optional + optionalSize, raw = 0x200, rva = 0x1000;
        var file = new byte[0x400];
        "MZ"u8.CopyTo(file);
        // The DOS header keeps the offset of the PE signature at 0x3C, and readers follow it from
        // there.
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(0x3C), pe);
        "PE\0\0"u8.CopyTo(file.AsSpan(pe));
        // Counted from the signature, the COFF header holds the machine at 4, the number of
        // sections at 6 and the size of the optional header at 20. That size is how a reader finds
        // the section table.
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(pe + 4), machine);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(pe + 6), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(pe + 20), optionalSize);
        // 0x20B marks the 64-bit form of the optional header, in which the data directories start
        // at 112.
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(optional), 0x20B);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(optional + 68), subsystem);
        // A data directory entry is 8 bytes and resources are the third, so the entry lies at 112
        // + 2 × 8 = 128: first the address, then the size.
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(optional + 112 + 16), rva);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(optional + 112 + 20), 0x100);
        ".rsrc"u8.CopyTo(file.AsSpan(sections));
        // The section header gives size and address in memory, then size and offset in the file.
        // With these a reader turns address 0x1000 into file offset 0x200.
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(sections + 8), 0x100);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(sections + 12), rva);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(sections + 16), 0x100);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(sections + 20), raw);
        // A resource directory has a 16-byte header whose last two bytes count the entries with
        // numeric ids. The 8-byte entries follow, so the second type is at raw + 24. Only the ids
        // are filled in.
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(raw + 14), (ushort)resourceTypes.Length);
        for (var i = 0; i < resourceTypes.Length; i++)
            BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(raw + 16 + 8 * i), resourceTypes[i]);
        // The UTF-16 text starts at 0x300, just past the 0x100 section bytes, so it cannot
        // overwrite the directory. For 2.0.1 it takes 22 characters, 44 bytes. A null version
        // leaves it out.
        if (productVersion is not null)
            System.Text.Encoding.Unicode.GetBytes("ProductVersion\0\0" + productVersion + "\0").CopyTo(file, 0x300);
        return file;
    }

    private static byte[] Elf(ushort machine)
    {
        var header = new byte[64];
        "\u007fELF"u8.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(18), machine);
        return header;
    }

    /// <summary>A Mach-O header with one load command: a code signature, or another command.</summary>
    private static byte[] MachO(uint cpu, bool signed)
    {
        // 48 bytes are the 32-byte 64-bit Mach-O header and one 16-byte load command. Offset 16
        // holds the number of commands and offset 20 their total size, which must agree with the
        // command written at 32.
        var file = new byte[48];
        BinaryPrimitives.WriteUInt32LittleEndian(file, 0xFEEDFACF);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(4), cpu);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(16), 1);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(20), 16);
        // 0x1D is the code signature command. An unsigned file gets a different command instead of
        // none, so the header's count of one stays true.
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(32), signed ? 0x1Du : 0x19u);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(36), 16);
        return file;
    }

    /// <summary>
    /// Joins Mach-O files into one universal file, whose header is big-endian although the slices
    /// are little-endian. Two 48-byte slices give a header of 8 + 2 × 20 = 48 bytes, slices at 48
    /// and 96, and 144 bytes in all.
    /// </summary>
    private static byte[] Universal(params byte[][] slices)
    {
        var header = 8 + 20 * slices.Length;
        var file = new byte[header + slices.Sum(s => s.Length)];
        BinaryPrimitives.WriteUInt32BigEndian(file, 0xCAFEBABE);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(4), (uint)slices.Length);
        var offset = header;
        for (var i = 0; i < slices.Length; i++)
        {
            // The processor type is read from the slice's own header, so the table cannot disagree
            // with the slice. Offset and length follow at 8 and 12 in the 20-byte entry.
            BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(8 + 20 * i), BinaryPrimitives.ReadUInt32LittleEndian(slices[i].AsSpan(4)));
            BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(8 + 20 * i + 8), (uint)offset);
            BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(8 + 20 * i + 12), (uint)slices[i].Length);
            slices[i].CopyTo(file, offset);
            offset += slices[i].Length;
        }
        return file;
    }
}
