/*
 * Turns lines of address ranges into a sorted array and finds the country code whose range holds
 * an address. Load reads the file and hands it to Parse, which reads the lines, sorts the ranges
 * and refuses overlaps before the table exists. CountryOf then searches that array. Addresses from
 * the file and from lookups go through the same Key, which makes them comparable as plain numbers.
 * The array is not changed after construction, so lookups need no lock.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Velmora.Backend;

/// <summary>
/// The operator's address-to-country table (--geo FILE): one range per line, either
/// "first,last,CC" or "network/prefix,CC", IPv4 or IPv6; '#' starts a comment. Lookups are a
/// binary search over the sorted ranges. A line that cannot be read stops the server with the
/// file, the line and the fault.
/// </summary>
public sealed class GeoTable
{
    /// <summary>
    /// Sorted by First, without overlaps, both ends inclusive. CountryOf gives wrong answers if any
    /// of this is broken.
    /// </summary>
    private readonly (UInt128 First, UInt128 Last, string Code)[] _ranges;

    private GeoTable((UInt128, UInt128, string)[] ranges) => _ranges = ranges;

    public int Count => _ranges.Length;

    public static GeoTable Load(string path)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"--geo {path}: {e.Message}", e);
        }
        return Parse(lines, path);
    }

    public static GeoTable Parse(IReadOnlyList<string> lines, string source)
    {
        var ranges = new List<(UInt128, UInt128, string)>();
        for (var i = 0; i < lines.Count; i++)
        {
            var text = lines[i];
            var hash = text.IndexOf('#');
            if (hash >= 0) text = text[..hash];
            // Skipped lines still advance i, so the number in an error message matches the file.
            if (string.IsNullOrWhiteSpace(text)) continue;
            try
            {
                ranges.Add(ParseLine(text.Split(',', StringSplitOptions.TrimEntries)));
            }
            catch (FormatException e)
            {
                throw new InvalidDataException($"--geo {source} line {i + 1}: {e.Message}");
            }
        }
        ranges.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        for (var i = 1; i < ranges.Count; i++)
        {
            if (ranges[i].Item1 <= ranges[i - 1].Item2)
                throw new InvalidDataException($"--geo {source}: two ranges overlap at {ranges[i].Item3} and {ranges[i - 1].Item3}.");
        }
        return new GeoTable(ranges.ToArray());
    }

    private static (UInt128, UInt128, string) ParseLine(string[] fields)
    {
        UInt128 first, last;
        string code;
        if (fields.Length == 2 && fields[0].Contains('/'))
        {
            var slash = fields[0].IndexOf('/');
            var network = Address(fields[0][..slash]);
            var bits = fields[0].Contains(':') ? 128 : 32;
            // NumberStyles.None takes digits only, so a sign or a space fails and the prefix
            // cannot be negative.
            if (!int.TryParse(fields[0][(slash + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var prefix) || prefix > bits)
                throw new FormatException($"'{fields[0]}' has no valid prefix length (0 to {bits}).");
            var hostBits = bits - prefix;
            // A UInt128 shift uses only the low seven bits of its count, so shifting by 128 would
            // shift by 0 and leave an empty mask; ::/0 therefore has its own case.
            var mask = hostBits == 128 ? UInt128.MaxValue : (UInt128.One << hostBits) - 1;
            first = network & ~mask;
            last = first | mask;
            code = fields[1];
        }
        else if (fields.Length == 3)
        {
            first = Address(fields[0]);
            last = Address(fields[1]);
            // Both families are plain numbers by now, so the order test below would not notice a
            // mixed range.
            if (fields[0].Contains(':') != fields[1].Contains(':')) throw new FormatException("a range must not mix IPv4 and IPv6.");
            if (last < first) throw new FormatException($"'{fields[1]}' comes before '{fields[0]}'.");
            code = fields[2];
        }
        else
        {
            throw new FormatException("expected 'first,last,CC' or 'network/prefix,CC'.");
        }
        if (code.Length != 2 || !code.All(char.IsAsciiLetter)) throw new FormatException($"'{code}' is not a two-letter country code.");
        return (first, last, code.ToUpperInvariant());
    }

    // IPv4 addresses live in the IPv4-mapped part of the IPv6 space, so one ordered list holds both.
    private static UInt128 Address(string text)
    {
        if (!IPAddress.TryParse(text, out var address)) throw new FormatException($"'{text}' is not an IP address.");
        return Key(address);
    }

    private static UInt128 Key(IPAddress address)
    {
        if (address.AddressFamily == AddressFamily.InterNetwork) address = address.MapToIPv6();
        var bytes = address.GetAddressBytes();
        // Big-endian reading makes numeric order the same as address order.
        return new UInt128(BinaryPrimitives.ReadUInt64BigEndian(bytes.AsSpan(0, 8)), BinaryPrimitives.ReadUInt64BigEndian(bytes.AsSpan(8, 8)));
    }

    /// <summary>The country of an address, or null when no range holds it.</summary>
    public string? CountryOf(IPAddress? address)
    {
        if (address is null || _ranges.Length == 0) return null;
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        var key = Key(address);
        int lo = 0, hi = _ranges.Length - 1;
        while (lo <= hi)
        {
            // Halves the span until a range holds the key; a key in a gap between ranges drives lo
            // past hi and gives null.
            var mid = (lo + hi) >>> 1;
            var r = _ranges[mid];
            if (key < r.First) hi = mid - 1;
            else if (key > r.Last) lo = mid + 1;
            else return r.Code;
        }
        return null;
    }
}
