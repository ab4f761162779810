/*
 * Builds a macOS app folder from a published program, and its property list. Create checks the
 * program and converts the icon first, then replaces the bundle on disk: it copies the published
 * tree, sets the execute bits, and writes the icon, PkgInfo and Info.plist. InfoPlist only builds
 * the XML in memory, so its result can be examined without touching the disk.
 */
using System.Xml.Linq;

namespace Rux.Pack;

/// <summary>
/// The macOS app bundle: <c>Rux.app/Contents/Info.plist</c>, the published program and everything beside it in
/// <c>Contents/MacOS</c> (the program finds its native libraries and <c>content/</c> next to itself, as in the other
/// platforms' folders), and the icon in <c>Contents/Resources</c>.
/// </summary>
internal static class MacBundle
{
    /// <summary>
    /// Both the file looked for in the published folder and the CFBundleExecutable value, so the
    /// plist names the program that was copied.
    /// </summary>
    public const string Executable = "rux";
    public const string IconFile = "rux.icns";

    // The oldest macOS the .NET 10 runtime supports.
    public const string MinimumSystemVersion = "14.0";

    public static void Create(string publishDir, string appDir, string version, string bundleId, string iconPng)
    {
        var program = Path.Combine(publishDir, Executable);
        if (!File.Exists(program))
        {
            throw new PackException($"{publishDir}: no '{Executable}' program in the published folder");
        }

        // Converted before the old bundle is deleted: a PNG that is unreadable or of the wrong
        // size throws here and leaves the existing app as it was.
        var icns = Icns.FromPng(PngImage.Read(iconPng), iconPng);
        if (Directory.Exists(appDir))
        {
            // CopyTree does not overwrite, so files left from an earlier bundle would make it
            // throw; deleting also drops files no longer published.
            Directory.Delete(appDir, recursive: true);
        }

        var contents = Path.Combine(appDir, "Contents");
        var macOs = Path.Combine(contents, "MacOS");
        CopyTree(publishDir, macOs);
        if (!OperatingSystem.IsWindows())
        {
            // Opening the app runs this file: it must stay executable whatever the copy kept.
            var bundled = Path.Combine(macOs, Executable);
            // Adds the execute bits to the mode the file already has: 644 becomes 755. The check
            // above is needed because these calls throw on Windows.
            File.SetUnixFileMode(bundled, File.GetUnixFileMode(bundled) | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
        }

        Directory.CreateDirectory(Path.Combine(contents, "Resources"));
        File.WriteAllBytes(Path.Combine(contents, "Resources", IconFile), icns);
        File.WriteAllText(Path.Combine(contents, "PkgInfo"), "APPL????");
        // UTF-8 without a byte order mark, as Apple's own tools write it.
        using var writer = System.Xml.XmlWriter.Create(Path.Combine(contents, "Info.plist"), new System.Xml.XmlWriterSettings { Encoding = new System.Text.UTF8Encoding(false), Indent = true });
        // The text is complete on disk only once the writer is disposed, as the method returns.
        InfoPlist(version, bundleId).Save(writer);
    }

    public static XDocument InfoPlist(string version, string bundleId)
    {
        var dict = new XElement("dict");
        void Add(string key, XElement value)
        {
            // A plist dict is a flat run of key and value siblings, so each pair must go in
            // together and in this order.
            dict.Add(new XElement("key", key), value);
        }

        Add("CFBundleDevelopmentRegion", new XElement("string", "en"));
        Add("CFBundleDisplayName", new XElement("string", "Rux"));
        Add("CFBundleExecutable", new XElement("string", Executable));
        Add("CFBundleIconFile", new XElement("string", IconFile));
        Add("CFBundleIdentifier", new XElement("string", bundleId));
        Add("CFBundleInfoDictionaryVersion", new XElement("string", "6.0"));
        Add("CFBundleName", new XElement("string", "Rux"));
        Add("CFBundlePackageType", new XElement("string", "APPL"));
        Add("CFBundleShortVersionString", new XElement("string", version));
        Add("CFBundleVersion", new XElement("string", version));
        Add("LSApplicationCategoryType", new XElement("string", "public.app-category.puzzle-games"));
        Add("LSMinimumSystemVersion", new XElement("string", MinimumSystemVersion));
        // A plist boolean is an empty element named for its value, which is why Add takes an
        // element and not a string.
        Add("NSHighResolutionCapable", new XElement("true"));
        return new XDocument(
            new XDeclaration("1.0", "UTF-8", null),
            new XDocumentType("plist", "-//Apple//DTD PLIST 1.0//EN", "http://www.apple.com/DTDs/PropertyList-1.0.dtd", null),
            new XElement("plist", new XAttribute("version", "1.0"), dict));
    }

    private static void CopyTree(string from, string to)
    {
        // Made before the listing, so empty folders are copied too.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }

        foreach (var dir in Directory.EnumerateDirectories(from))
        {
            CopyTree(dir, Path.Combine(to, Path.GetFileName(dir)));
        }
    }
}
