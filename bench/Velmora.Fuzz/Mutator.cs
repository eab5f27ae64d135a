/*
 * Turns a valid input into a damaged one, with all chance drawn from a single seeded generator.
 * Mutate applies one to three steps in a row, each working on the result of the one before. Json
 * finds number and string tokens and swaps one for a value from the hostile tables, while the
 * other steps damage bytes without regard to syntax. No step writes into the array it is given,
 * though it may return that same array, so a caller can use its seeds again.
 */
using System.Text;

namespace Velmora.Fuzz;

/// <summary>
/// Seeded mutations of valid inputs: byte-level damage (flips, cuts, inserts, repeats) and
/// JSON-aware swaps (numbers and strings replaced by hostile ones), so most inputs get past
/// the first parse and reach the checks behind it.
/// </summary>
public sealed class Mutator
{
    private static readonly string[] HostileNumbers =
    [
        "0", "-1", "2147483647", "-2147483648", "4294967296", "1e309", "-1e309", "1e-45", "NaN", "3.4e38",
        "99999999999999999999", "0.0000001", "1e30", "-0",
    ];

    /// <summary>
    /// Entries are raw JSON text with quotes of their own, because they replace a token quotes
    /// included. The bare ones, such as null and [], change the type of the value too.
    /// </summary>
    private static readonly string[] HostileStrings =
    [
        "\"\"", "\"../../x\"", "\"/etc/passwd\"", "\"a\\\\b\"", "\"\\u0000\"", "\"\\ud800\"", "\"\\u202e\"", "\"n n n\"",
        "\"i\"", "\"p9\"", "\"i9p9\"", "null", "true", "[]", "{}", "[[0,0]]", "\"" + new string('x', 5000) + "\"",
    ];

    private readonly Random _random;

    public Mutator(int seed)
    {
        _random = new Random(seed);
    }

    /// <summary>
    /// FuzzRunner picks its seeds from this same generator, so a draw added outside shifts the
    /// mutations that follow.
    /// </summary>
    public Random Random => _random;

    public byte[] Mutate(byte[] input)
    {
        var data = input;
        var rounds = 1 + _random.Next(3);
        for (var i = 0; i < rounds; i++)
        {
            // Of ten equal draws, 0 to 2 go to Json, 3 to 8 to one step each, and 9 to Grow.
            data = _random.Next(10) switch
            {
                < 3 => Json(data),
                3 => Flip(data),
                4 => Cut(data),
                5 => Insert(data),
                6 => Repeat(data),
                7 => Truncate(data),
                8 => Splice(data),
                _ => Grow(data),
            };
        }
        return data;
    }

    private byte[] Flip(byte[] data)
    {
        if (data.Length == 0) return data;
        var copy = data.ToArray();
        for (var n = 1 + _random.Next(4); n > 0; n--) copy[_random.Next(copy.Length)] ^= (byte)(1 << _random.Next(8));
        return copy;
    }

    private byte[] Cut(byte[] data)
    {
        if (data.Length < 2) return data;
        var at = _random.Next(data.Length);
        var length = Math.Min(data.Length - at, 1 + _random.Next(32));
        return [.. data[..at], .. data[(at + length)..]];
    }

    private byte[] Insert(byte[] data)
    {
        var at = _random.Next(data.Length + 1);
        var bytes = new byte[1 + _random.Next(8)];
        _random.NextBytes(bytes);
        return [.. data[..at], .. bytes, .. data[at..]];
    }

    private byte[] Repeat(byte[] data)
    {
        if (data.Length == 0) return data;
        var at = _random.Next(data.Length);
        var length = Math.Min(data.Length - at, 1 + _random.Next(64));
        var piece = data[at..(at + length)];
        var times = 1 + _random.Next(4);
        var result = new List<byte>(data[..at]);
        for (var i = 0; i < times; i++) result.AddRange(piece);
        // The rest begins with the piece itself, so it stands times + 1 times in a row, two to
        // five.
        result.AddRange(data[at..]);
        return [.. result];
    }

    private byte[] Truncate(byte[] data) => data.Length == 0 ? data : data[.._random.Next(data.Length)];

    // A piece of the input written again somewhere else: duplicate keys, nested copies.
    private byte[] Splice(byte[] data)
    {
        if (data.Length < 4) return data;
        var from = _random.Next(data.Length);
        var length = Math.Min(data.Length - from, 1 + _random.Next(128));
        var to = _random.Next(data.Length);
        return [.. data[..to], .. data[from..(from + length)], .. data[to..]];
    }

    // Bounded growth: a long run of one piece, as a file grown to megabytes would be.
    private byte[] Grow(byte[] data)
    {
        if (data.Length == 0 || data.Length > 200_000) return data;
        var at = _random.Next(data.Length);
        var length = Math.Min(data.Length - at, 1 + _random.Next(16));
        var piece = data[at..(at + length)];
        var result = new List<byte>(data[..at]);
        // The limit is drawn anew before each pass: at least 100 copies and at most 2099, so
        // pieces of up to 16 bytes add no more than 33,584 bytes.
        for (var i = 0; i < 100 + _random.Next(2000); i++) result.AddRange(piece);
        result.AddRange(data[at..]);
        return [.. result];
    }

    private byte[] Json(byte[] data)
    {
        // Bytes that are not valid UTF-8 decode to U+FFFD, so damage from an earlier round is
        // rewritten even outside the chosen token.
        var text = Encoding.UTF8.GetString(data);
        var tokens = new List<(int Start, int Length, bool IsNumber)>();
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == '"')
            {
                // A backslash skips two characters, so an escaped quote does not end the string. A
                // string left open stops the scan, but the tokens found before it can still be
                // chosen.
                var end = i + 1;
                while (end < text.Length && text[end] != '"') end += text[end] == '\\' ? 2 : 1;
                if (end >= text.Length) break;
                tokens.Add((i, end - i + 1, false));
                i = end;
            }
            else if (char.IsAsciiDigit(text[i]) || (text[i] == '-' && i + 1 < text.Length && char.IsAsciiDigit(text[i + 1])))
            {
                var end = i + 1;
                while (end < text.Length && (char.IsAsciiDigit(text[end]) || text[end] is '.' or 'e' or 'E' or '+' or '-')) end++;
                tokens.Add((i, end - i, true));
                // One short of end, as the loop adds one itself: {"a":12} gives the tokens (1, 3)
                // for "a" and (5, 2) for 12.
                i = end - 1;
            }
        }
        if (tokens.Count == 0) return Flip(data);
        var (start, len, isNumber) = tokens[_random.Next(tokens.Count)];
        // Numbers are swapped only for numbers; a string, which may be a property name, gets a
        // number one time in four.
        var pool = isNumber || _random.Next(4) == 0 ? HostileNumbers : HostileStrings;
        var replacement = pool[_random.Next(pool.Length)];
        return Encoding.UTF8.GetBytes(text[..start] + replacement + text[(start + len)..]);
    }
}
