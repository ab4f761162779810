namespace Rux.Engine.Content;

/// <summary>Reads content files; a seam so tests can count and fake reads.</summary>
public interface IContentFileSystem
{
    bool FileExists(string fullPath);

    byte[] ReadAllBytes(string fullPath);

    /// <summary>Every file under a folder, recursively, as full paths.</summary>
    IEnumerable<string> EnumerateFiles(string folder, string pattern);
}

public sealed class DiskFileSystem : IContentFileSystem
{
    public static readonly DiskFileSystem Instance = new();

    public bool FileExists(string fullPath) => File.Exists(fullPath);

    public byte[] ReadAllBytes(string fullPath) => ContentLocator.ReadAllBytes(fullPath);

    public IEnumerable<string> EnumerateFiles(string folder, string pattern) =>
        Directory.Exists(folder) ? Directory.EnumerateFiles(folder, pattern, SearchOption.AllDirectories) : [];
}

/// <summary>
/// One row of the address table: addresses starting with <see cref="Prefix"/> live in <see cref="Folder"/>
/// under the content root, with <see cref="FromExtension"/> swapped for <see cref="ToExtension"/>.
/// </summary>
public sealed record AddressRule(string Prefix, string Folder, string FromExtension = "", string ToExtension = "");

/// <summary>
/// Maps asset addresses and content paths to files under the content root. Nothing may leave the root:
/// "..", rooted or absolute paths, backslashes and symbolic links pointing outside are all refused, and so is
/// anything but a regular file or a folder (a FIFO would block the reader for ever, a device never ends).
/// </summary>
public sealed class ContentLocator
{
    /// <param name="rules">The host's address table (a game's own address forms); an address no rule takes is a path relative to the root.</param>
    public ContentLocator(string root, IEnumerable<AddressRule>? rules = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        Root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        Rules = (rules ?? []).ToList();
    }

    public string Root { get; }

    public IReadOnlyList<AddressRule> Rules { get; }

    /// <summary>The relative path (with forward slashes) an address maps to, or an error saying why it cannot.</summary>
    public bool TryMap(string address, out string relative, out string error)
    {
        relative = string.Empty;
        if (!IsSafe(address, out error))
        {
            return false;
        }

        relative = address;
        foreach (var rule in Rules)
        {
            if (!address.StartsWith(rule.Prefix, StringComparison.Ordinal))
            {
                continue;
            }

            var rest = address[rule.Prefix.Length..];
            if (rule.FromExtension.Length > 0 && rest.EndsWith(rule.FromExtension, StringComparison.Ordinal))
            {
                rest = rest[..^rule.FromExtension.Length] + rule.ToExtension;
            }

            relative = rule.Folder.Length == 0 ? rest : $"{rule.Folder.TrimEnd('/')}/{rest}";
            if (!IsSafe(relative, out error))
            {
                return false;
            }

            break;
        }

        return true;
    }

    /// <summary>The full path of an address, checked to stay inside the root even through symbolic links.</summary>
    public bool TryResolve(string address, out string fullPath, out string error)
    {
        fullPath = string.Empty;
        if (!TryMap(address, out var relative, out error))
        {
            return false;
        }

        var candidate = Path.GetFullPath(Path.Combine(Root, relative.Replace('/', Path.DirectorySeparatorChar)));
        if (!IsUnder(candidate, Root))
        {
            error = $"address '{address}' leaves the content folder";
            return false;
        }

        bool inside;
        try
        {
            inside = StaysInsideThroughLinks(relative);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A symbolic-link loop ("too many levels of symbolic links") or a link we may not read.
            error = $"address '{address}' cannot be followed: {ex.Message}";
            return false;
        }

        if (!inside)
        {
            error = $"address '{address}' leads outside the content folder through a symbolic link";
            return false;
        }

        if (NotContent(candidate) is { } why)
        {
            error = $"address '{address}' cannot be followed: {why}";
            return false;
        }

        fullPath = candidate;
        return true;
    }

    /// <summary>Why the path cannot be read as content ("'…' is a FIFO, not a regular file"), or null (also when it is absent).</summary>
    public static string? NotContent(string fullPath) =>
        FileKind.Special(fullPath) is { } kind ? $"'{fullPath}' is {kind}, not a regular file" : null;

    /// <summary>Every content read goes through here: a FIFO or device is an IOException saying so, never a wait.</summary>
    public static byte[] ReadAllBytes(string fullPath) =>
        NotContent(fullPath) is { } why ? throw new IOException(why) : File.ReadAllBytes(fullPath);

    /// <summary><see cref="ReadAllBytes"/> as UTF-8 text (a byte-order mark dropped), as File.ReadAllText reads it.</summary>
    public static string ReadAllText(string fullPath) =>
        NotContent(fullPath) is { } why ? throw new IOException(why) : File.ReadAllText(fullPath);

    /// <summary>The content-relative path of a full path under the root, with forward slashes.</summary>
    public string RelativeOf(string fullPath) => Path.GetRelativePath(Root, fullPath).Replace(Path.DirectorySeparatorChar, '/');

    private static bool IsSafe(string address, out string error)
    {
        error = string.Empty;
        if (string.IsNullOrWhiteSpace(address))
        {
            error = "the address is empty";
        }
        else if (address.Contains('\\', StringComparison.Ordinal))
        {
            error = $"address '{address}' contains a backslash; use '/'";
        }
        else if (address.StartsWith('/') || Path.IsPathRooted(address) || address.Contains(':', StringComparison.Ordinal))
        {
            error = $"address '{address}' is absolute; addresses are relative to the content folder";
        }
        else if (address.Contains('\0', StringComparison.Ordinal))
        {
            error = $"address '{address}' contains a NUL character";
        }
        else
        {
            foreach (var part in address.Split('/'))
            {
                if (part is ".." or "." || part.Length == 0)
                {
                    error = part.Length == 0
                        ? $"address '{address}' has an empty path segment"
                        : $"address '{address}' contains '{part}'";
                    break;
                }
            }
        }

        return error.Length == 0;
    }

    private static bool IsUnder(string path, string root) =>
        path.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    private bool StaysInsideThroughLinks(string relative)
    {
        var realRoot = RealPath(Root);
        var current = Root;
        foreach (var part in relative.Split('/'))
        {
            current = Path.Combine(current, part);
            FileSystemInfo info = Directory.Exists(current) ? new DirectoryInfo(current) : new FileInfo(current);
            if (!info.Exists)
            {
                return true;
            }

            if (info.LinkTarget is not null)
            {
                var target = info.ResolveLinkTarget(returnFinalTarget: true);
                if (target is null || !IsUnder(RealPath(target.FullName), realRoot))
                {
                    return false;
                }
            }
        }

        return true;
    }

    private static string RealPath(string path)
    {
        var info = new DirectoryInfo(path);
        var target = info.Exists && info.LinkTarget is not null ? info.ResolveLinkTarget(true) : null;
        return Path.TrimEndingDirectorySeparator(target?.FullName ?? info.FullName);
    }
}
