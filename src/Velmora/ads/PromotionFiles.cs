namespace Velmora.Ads;

/// <summary>
/// Names from the server become file names in the cache: reduced to a plain, bounded name of
/// safe characters so that no name ("../../x", "/etc/passwd", "a\b", a very long one) can
/// reach outside the cache folder. A name that had to change keeps a short hash of the original,
/// so two different names never share a file.
/// </summary>
public static class PromotionFiles
{
    public const int MaxNameLength = 96;

    public static string SafeName(string? name)
    {
        name ??= "";
        var kept = new string(name.Select(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_' ? c : '_').ToArray()).TrimStart('.', '_');
        var changed = kept != name || kept.Length > MaxNameLength || kept.Length == 0;
        if (!changed) return kept;
        var hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(name)))[..12];
        var extension = Path.GetExtension(kept);
        if (extension.Length > 8) extension = "";
        var stem = kept[..Math.Min(kept.Length - extension.Length, MaxNameLength - 13 - extension.Length)].TrimEnd('.');
        return (stem.Length == 0 ? hash : stem + "-" + hash) + extension;
    }

    /// <summary>The full path of a name inside a folder; null when it would fall outside it (it cannot, but it is checked).</summary>
    public static string? PathIn(string folder, string? name)
    {
        var root = Path.GetFullPath(folder);
        var path = Path.GetFullPath(Path.Combine(root, SafeName(name)));
        return path.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? path : null;
    }
}
