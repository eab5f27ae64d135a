namespace Velmora.Backend;

/// <summary>
/// The folder content download URLs point into. Keys are relative paths with '/' between
/// plain names; nothing can climb out of the folder or name a hidden file.
/// </summary>
internal sealed class ContentFolder
{
    public const int MaxKeyLength = 256;

    private readonly string _root;

    public ContentFolder(string path)
    {
        _root = Path.GetFullPath(path);
    }

    /// <summary>The file a key names, or null when the key is not a plain path or no such file exists.</summary>
    public string? Find(string key)
    {
        if (!IsPlainKey(key))
        {
            return null;
        }
        var full = Path.GetFullPath(Path.Combine(_root, key.Replace('/', Path.DirectorySeparatorChar)));
        var inside = full.StartsWith(_root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        return inside && File.Exists(full) ? full : null;
    }

    public static bool IsPlainKey(string key)
    {
        if (key.Length == 0 || key.Length > MaxKeyLength)
        {
            return false;
        }
        foreach (var segment in key.Split('/'))
        {
            if (segment.Length == 0 || segment[0] == '.' || !segment.All(IsNameChar))
            {
                return false;
            }
        }
        return true;
    }

    private static bool IsNameChar(char c) => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or ' ';

    public static string EscapeKey(string key) => string.Join('/', key.Split('/').Select(Uri.EscapeDataString));
}
