using AsmResolver;
using AsmResolver.PE;
using AsmResolver.PE.File;
using AsmResolver.PE.Win32Resources;
using AsmResolver.PE.Win32Resources.Builder;
using AsmResolver.PE.Win32Resources.Icon;

namespace Rux.Pack;

/// <summary>
/// Puts the game's icon into the Windows program. The SDK does this only when it builds on Windows; here the PE
/// file is edited directly, so any build machine makes the same program. The resources (the program's own, plus the
/// icon) go into a new last section (in place of the old resource section when that was last) and the resource
/// directory points there: the code and data sections keep their addresses.
/// </summary>
internal static class WindowsIcon
{
    // The icon group's id: Windows shows the group with the lowest id as the program's icon.
    public const uint GroupId = 1;

    public static void Embed(string exePath, string pngPath)
    {
        var png = PngImage.Read(pngPath);
        if (png.Width != png.Height || png.Width is < 16 or > 256)
        {
            throw new PackException($"{pngPath}: a Windows icon needs a square PNG of 16 to 256 pixels, not {png.Width}x{png.Height}");
        }

        PEFile file;
        try
        {
            file = PEFile.FromBytes(File.ReadAllBytes(exePath));
        }
        catch (BadImageFormatException e)
        {
            throw new PackException($"{exePath}: not a Windows program ({e.Message})");
        }

        var resources = PEImage.FromFile(file).Resources ?? new ResourceDirectory(0u);
        // Read into memory: the old section, where they are read from, may go.
        KeepInMemory(resources);
        resources.RemoveEntry(ResourceType.Icon);
        resources.RemoveEntry(ResourceType.GroupIcon);
        var icon = new IconResource(IconType.Icon);
        var group = new IconGroup(GroupId, 0);
        // An icon entry holds a PNG as it is (Windows Vista on); a size of 256 is written as 0.
        group.Icons.Add(new IconEntry(1, 0)
        {
            Width = (byte)(png.Width % 256),
            Height = (byte)(png.Height % 256),
            Planes = 1,
            BitsPerPixel = 32,
            PixelData = new DataSegment(png.Bytes),
        });
        icon.Groups.Add(group);
        icon.InsertIntoDirectory(resources);

        var old = file.OptionalHeader.GetDataDirectory(DataDirectoryIndex.ResourceDirectory);
        if (old.IsPresentInPE && file.Sections.Count > 0 && file.Sections[^1].ContainsRva(old.VirtualAddress))
        {
            file.Sections.RemoveAt(file.Sections.Count - 1);
        }

        var buffer = new ResourceDirectoryBuffer();
        buffer.AddDirectory(resources);
        var section = new PESection(".rsrc", SectionFlags.MemoryRead | SectionFlags.ContentInitializedData, buffer);
        file.Sections.Add(section);
        file.UpdateHeaders();
        file.OptionalHeader.SetDataDirectory(DataDirectoryIndex.ResourceDirectory, new DataDirectory(buffer.Rva, buffer.GetPhysicalSize()));
        using var output = new MemoryStream();
        file.Write(output);
        File.WriteAllBytes(exePath, output.ToArray());
    }

    private static void KeepInMemory(ResourceDirectory directory)
    {
        foreach (var entry in directory.Entries)
        {
            switch (entry)
            {
                case ResourceDirectory child:
                    KeepInMemory(child);
                    break;
                case ResourceData { Contents: { } contents } data:
                    data.Contents = new DataSegment(contents.WriteIntoArray());
                    break;
            }
        }
    }

    /// <summary>The PNG bytes of the program's icon, or null when it has none.</summary>
    public static byte[]? Read(string exePath)
    {
        var resources = PEImage.FromFile(exePath).Resources;
        if (resources is null)
        {
            return null;
        }

        var icon = IconResource.FromDirectory(resources, IconType.Icon);
        if (icon is null || !icon.TryGetGroup(GroupId, out var group) || group.Icons.Count == 0)
        {
            return null;
        }

        return group.Icons[0].PixelData?.WriteIntoArray();
    }
}
