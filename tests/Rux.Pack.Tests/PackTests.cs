/*
 * Packs small made-up programs into a temporary folder and checks the results by reading the
 * written files back. The Mac tests build a bundle with MacBundle.Create, then check its plist
 * through ReadPlist and its icon bytes through IcnsEntry. The Windows tests embed an icon into a
 * copied assembly and look at its resources afterwards. Refusal tests expect a PackException whose
 * message names the offending file. The version and the repository root come from assembly
 * metadata, so the build has to supply both.
 */
using System.Buffers.Binary;
using System.Reflection;
using System.Xml;
using System.Xml.Linq;

namespace Rux.Pack.Tests;

public sealed class PackTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets a folder of its own and fixed
    /// names such as "publish" cannot collide.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("rux-pack-").FullName;

    /// <summary>
    /// Single throws when the key is missing or given twice, so a broken build setting fails here
    /// rather than as an odd path or version later.
    /// </summary>
    private static string Metadata(string key) =>
        typeof(PackTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == key).Value!;

    private static string IconPng => Path.Combine(Metadata("RuxRepoRoot"), "content", "icon.png");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void MacBundleHoldsThePlistTheProgramItsLibrariesContentAndIcon()
    {
        // A published folder as the SDK leaves it, with the program's run bit lost on the way.
        var published = Path.Combine(_dir, "publish");
        // CreateDirectory makes the missing parents too, so this also creates the publish folder
        // that the next writes need.
        Directory.CreateDirectory(Path.Combine(published, "content", "levels"));
        File.WriteAllText(Path.Combine(published, "rux"), "program");
        if (!OperatingSystem.IsWindows())
        {
            // With only read and write set, the execute bits asserted below can come only from
            // MacBundle.Create. The call is guarded because Unix file modes throw on Windows.
            File.SetUnixFileMode(Path.Combine(published, "rux"), UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }

        File.WriteAllText(Path.Combine(published, "libraylib.dylib"), "library");
        File.WriteAllText(Path.Combine(published, "content", "levels", "Level1.json"), "{}");
        var app = Path.Combine(_dir, "Rux.app");
        var version = Metadata("RuxVersion");

        MacBundle.Create(published, app, version, "org.rux.rux", IconPng);

        var plist = ReadPlist(Path.Combine(app, "Contents", "Info.plist"));
        Assert.Equal("rux", plist["CFBundleExecutable"]);
        Assert.Equal("org.rux.rux", plist["CFBundleIdentifier"]);
        Assert.Equal("Rux", plist["CFBundleName"]);
        Assert.Equal("APPL", plist["CFBundlePackageType"]);
        Assert.Equal(version, plist["CFBundleShortVersionString"]);
        Assert.Equal(version, plist["CFBundleVersion"]);
        Assert.Equal("14.0", plist["LSMinimumSystemVersion"]);
        // A plist boolean is an empty element, so ReadPlist hands back its tag name as the text
        // "true".
        Assert.Equal("true", plist["NSHighResolutionCapable"]);
        Assert.Equal("rux.icns", plist["CFBundleIconFile"]);

        var macOs = Path.Combine(app, "Contents", "MacOS");
        if (!OperatingSystem.IsWindows())
        {
            // HasFlag with a combined value is true only when both bits are set, so the owner and
            // other users must be able to run the program.
            Assert.True(File.GetUnixFileMode(Path.Combine(macOs, "rux")).HasFlag(UnixFileMode.UserExecute | UnixFileMode.OtherExecute));
        }

        Assert.True(File.Exists(Path.Combine(macOs, "libraylib.dylib")));
        Assert.True(File.Exists(Path.Combine(macOs, "content", "levels", "Level1.json")));
        // The file name is taken from the plist, so a bundle whose plist points at a missing icon
        // fails here.
        var icns = File.ReadAllBytes(Path.Combine(app, "Contents", "Resources", plist["CFBundleIconFile"]));
        // The PNG has to be carried byte for byte, neither scaled nor encoded again.
        Assert.Equal(File.ReadAllBytes(IconPng), IcnsEntry(icns, "ic08"));
    }

    [Fact]
    public void MacBundleMadeAgainReplacesTheOldOne()
    {
        var published = Path.Combine(_dir, "publish");
        Directory.CreateDirectory(published);
        File.WriteAllText(Path.Combine(published, "rux"), "program");
        var app = Path.Combine(_dir, "Rux.app");
        Directory.CreateDirectory(Path.Combine(app, "Contents", "MacOS"));
        // A leftover from an earlier bundle: copying over the old folder would leave it there, so
        // its absence proves the folder was replaced.
        File.WriteAllText(Path.Combine(app, "Contents", "MacOS", "stale.dll"), "old");

        MacBundle.Create(published, app, "1.2.3", "org.rux.rux", IconPng);

        Assert.False(File.Exists(Path.Combine(app, "Contents", "MacOS", "stale.dll")));
        Assert.Equal("1.2.3", ReadPlist(Path.Combine(app, "Contents", "Info.plist"))["CFBundleVersion"]);
    }

    [Theory]
    [InlineData(300, 300, "not 300x300")]
    [InlineData(256, 128, "not 256x128")]
    [InlineData(0, 0, "not a PNG")]
    public void IconsRefuseWhatTheyCannotCarry(int width, int height, string message)
    {
        // A width of 0 marks the case that is no PNG at all; the other cases get a real header
        // with the given size.
        var png = Path.Combine(_dir, "icon.png");
        File.WriteAllBytes(png, width == 0 ? "GIF89a not a png at all"u8.ToArray() : PngHeader(width, height));

        var mac = Assert.Throws<PackException>(() => Icns.FromPng(PngImage.Read(png), png));
        // any.exe is never created, yet the message must name the PNG, so the icon has to be
        // refused before the program matters.
        var windows = Assert.Throws<PackException>(() => WindowsIcon.Embed(Path.Combine(_dir, "any.exe"), png));

        Assert.All(new[] { mac.Message, windows.Message }, m => Assert.Contains(png, m));
        Assert.Contains(message, mac.Message);
    }

    [Fact]
    public void WindowsIconIsEmbeddedOnceAndTheProgramsOwnResourcesStay()
    {
        // Any PE file will do: the tool's own assembly carries a version resource.
        var exe = Path.Combine(_dir, "program.exe");
        File.Copy(typeof(WindowsIcon).Assembly.Location, exe);

        WindowsIcon.Embed(exe, IconPng);
        // The second call must replace the first icon; adding another would give two group entries
        // and break the Single check below.
        WindowsIcon.Embed(exe, IconPng);

        Assert.Equal(File.ReadAllBytes(IconPng), WindowsIcon.Read(exe));
        // The resources are read with the PE library directly, so this check does not lean on
        // WindowsIcon.Read.
        var resources = AsmResolver.PE.PEImage.FromFile(exe).Resources!;
        Assert.NotNull(resources.GetDirectory(AsmResolver.PE.Win32Resources.ResourceType.Version));
        Assert.Single(resources.GetDirectory(AsmResolver.PE.Win32Resources.ResourceType.GroupIcon).Entries);
    }

    [Fact]
    public void WindowsIconRefusesAFileThatIsNoProgram()
    {
        var exe = Path.Combine(_dir, "program.exe");
        File.WriteAllText(exe, "#!/bin/sh\necho not a PE file\n");

        var error = Assert.Throws<PackException>(() => WindowsIcon.Embed(exe, IconPng));

        Assert.Contains(exe, error.Message);
    }

    private static Dictionary<string, string> ReadPlist(string path)
    {
        // Property lists usually carry a DOCTYPE, and the reader's default setting throws on one.
        // Ignore skips it without processing it.
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore };
        using var reader = XmlReader.Create(path, settings);
        var dict = XDocument.Load(reader).Root!.Element("dict")!.Elements().ToList();
        var values = new Dictionary<string, string>();
        // A plist dict is a flat run of key, value, key, value, so the loop steps by two: items 0
        // and 1 form the first pair, 2 and 3 the next. Add throws if a key appears twice.
        for (var i = 0; i < dict.Count; i += 2)
        {
            Assert.Equal("key", dict[i].Name.LocalName);
            var value = dict[i + 1];
            values.Add(dict[i].Value, value.Name.LocalName is "true" or "false" ? value.Name.LocalName : value.Value);
        }

        return values;
    }

    /// <summary>
    /// Walks the icon container: four letters and a big-endian total length, then entries of a
    /// four-letter type, a big-endian length and the data. The total must equal the real file size.
    /// </summary>
    private static byte[] IcnsEntry(byte[] icns, string type)
    {
        Assert.Equal("icns"u8.ToArray(), icns[..4]);
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        for (var at = 8; at < icns.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            if (System.Text.Encoding.ASCII.GetString(icns, at, 4) == type)
            {
                // An entry's length counts its own 8-byte header. An entry at 8 with length 108
                // holds its data in bytes 16 to 115, and the next entry starts at 116.
                return icns[(at + 8)..(at + length)];
            }

            at += length;
        }

        throw new Xunit.Sdk.XunitException($"no {type} entry");
    }

    /// <summary>
    /// Builds just the start of a PNG: 8 bytes of signature, 4 of length, 4 of type, 13 of IHDR
    /// data and 4 of checksum make 33. The checksum stays zero, so this serves only readers that
    /// look no further than the size.
    /// </summary>
    private static byte[] PngHeader(int width, int height)
    {
        var bytes = new byte[33];
        // The last four of these twelve bytes are the big-endian IHDR length, 13, which is why the
        // type name follows at offset 12.
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 }.CopyTo(bytes, 0);
        "IHDR"u8.CopyTo(bytes.AsSpan(12));
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        return bytes;
    }
}
