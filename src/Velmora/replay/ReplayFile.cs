using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Velmora.Platform.Stores;

namespace Velmora.Replay;

/// <summary>How a recorded level play ended, as the game saw it at the end.</summary>
public struct ReplayOutcome
{
    public bool won;
    public int score;
    public int stars;
    public int shots;
    /// <summary>Fixed steps from the level's first step to its end.</summary>
    public int steps;
    /// <summary>A hash of every marble's kind and position at the end.</summary>
    public ulong stateHash;

    public readonly bool SameAs(in ReplayOutcome o) =>
        won == o.won && score == o.score && stars == o.stars && shots == o.shots && steps == o.steps && stateHash == o.stateHash;

    public override readonly string ToString() =>
        $"{(won ? "won" : "lost")}, score {score}, {stars} star(s), {shots} shot(s), {steps} steps";
}

/// <summary>One recorded level play: what it needs to be played again exactly, and how it ended.</summary>
public sealed class ReplayData
{
    public string buildId = "";
    /// <summary>SHA-256 of the level's content files (see <see cref="ReplayContent"/>).</summary>
    public byte[] contentHash = new byte[ReplayFile.HASH_BYTES];
    public int level;
    public int seed;
    /// <summary>The level scene was built during a frame (a scene load), not before the first one (the command line).</summary>
    public bool builtInFrame;
    /// <summary>The screen fader's cover was up when the level was built (it fades in over the first steps).</summary>
    public bool fadingIn;
    public double startTime;
    public double startRealTime;
    public long startFrame;
    public string playerName = "";
    /// <summary>When it was played, in seconds since 1970 (UTC).</summary>
    public long playedAt;
    /// <summary>The preferences the level reads, as they were when it started (see <see cref="ReplayProfile"/>).</summary>
    public List<ProfileEntry> profile = new();
    /// <summary>Steps in <see cref="frames"/>.</summary>
    public int stepCount;
    /// <summary>The input of every step, delta-coded (see <see cref="ReplayFrames"/>).</summary>
    public byte[] frames = Array.Empty<byte>();
    public ReplayOutcome outcome;
}

/// <summary>
/// Reads and writes replay files. A file is an 8-byte head ("VMRP", the format version, the
/// flags), the length of the compressed body, the first 16 bytes of the body's SHA-256, and the
/// body: the header fields, the profile, the frames and the trailer, Brotli-compressed. Every
/// fault comes back as a message naming it; nothing here throws at the game.
/// </summary>
public static class ReplayFile
{
    public const int FORMAT_VERSION = 1;
    public const int HASH_BYTES = 32;
    private const int CHECK_BYTES = 16;
    private const int HEAD_BYTES = 8 + 4 + CHECK_BYTES;
    private static ReadOnlySpan<byte> Magic => "VMRP"u8;

    /// <summary>A file larger than this is not one of ours (a long play is a few tens of kilobytes).</summary>
    public const int MAX_FILE_BYTES = 256 * 1024;

    /// <summary>What the body may unpack to: more is refused as too big rather than unpacked.</summary>
    public const int MAX_BODY_BYTES = 4 * 1024 * 1024;

    /// <summary>One hour of fixed steps.</summary>
    public const int MAX_STEPS = 60 * 60 * 60;

    public const int MAX_TEXT = 64;
    public const int MAX_PROFILE_ENTRIES = 64;

    public static byte[] Write(ReplayData r)
    {
        var body = new ReplayWriter(256 + r.frames.Length);
        body.Text(r.buildId);
        body.Bytes(r.contentHash);
        body.VarInt(r.level);
        body.Int32(r.seed);
        body.Byte((byte)((r.builtInFrame ? 1 : 0) | (r.fadingIn ? 2 : 0)));
        body.Double(r.startTime);
        body.Double(r.startRealTime);
        body.VarLong(r.startFrame);
        body.Text(r.playerName);
        body.VarLong(r.playedAt);
        body.VarInt(r.profile.Count);
        foreach (var e in r.profile)
        {
            body.Text(e.key);
            body.Byte((byte)e.kind);
            if (e.kind == PrefKind.Int) body.ZigZag(e.intValue);
            else if (e.kind == PrefKind.Float) body.UInt32(BitConverter.SingleToUInt32Bits(e.floatValue));
            else body.Text(e.text ?? "", ReplayProfile.MAX_VALUE);
        }
        body.VarInt(r.stepCount);
        body.VarInt(r.frames.Length);
        body.Bytes(r.frames);
        var o = r.outcome;
        body.Byte((byte)(o.won ? 1 : 0));
        body.VarInt(o.score);
        body.VarInt(o.stars);
        body.VarInt(o.shots);
        body.VarInt(o.steps);
        body.UInt64(o.stateHash);
        return Pack(body.Written);
    }

    /// <summary>A file around an unpacked body: the head, the check and the body compressed.</summary>
    public static byte[] Pack(ReadOnlySpan<byte> body)
    {
        using var packed = new MemoryStream();
        using (var brotli = new BrotliStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
            brotli.Write(body);
        var compressed = packed.ToArray();
        var file = new byte[HEAD_BYTES + compressed.Length];
        Magic.CopyTo(file);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), FORMAT_VERSION);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(8), (uint)compressed.Length);
        SHA256.HashData(compressed).AsSpan(0, CHECK_BYTES).CopyTo(file.AsSpan(12));
        compressed.CopyTo(file.AsSpan(HEAD_BYTES));
        return file;
    }

    /// <summary>Reads the file at <paramref name="path"/>: only a regular file of at most <see cref="MAX_FILE_BYTES"/>.</summary>
    public static ReplayData? Read(string path, out string? error)
    {
        var name = Path.GetFileName(path);
        try
        {
            var info = new FileInfo(path);
            if (Directory.Exists(path) || info.Exists && ((info.Attributes & FileAttributes.Device) != 0 || info.Length == 0))
            {
                // A pipe or a device would block or never end; an empty file is nothing.
                error = $"{name}: empty or not a regular file.";
                return null;
            }
            if (!info.Exists)
            {
                error = $"{name}: no such replay file.";
                return null;
            }
            if (info.Length > MAX_FILE_BYTES)
            {
                error = $"{name}: the file is {info.Length} bytes; a replay is at most {MAX_FILE_BYTES}.";
                return null;
            }
            var r = Read(File.ReadAllBytes(path), out error);
            if (error is not null) error = name + ": " + error;
            return r;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"{name}: cannot be read: {e.Message}";
            return null;
        }
    }

    /// <summary>Parses a replay; null with <paramref name="error"/> saying what is wrong when it is not a whole one of this version.</summary>
    public static ReplayData? Read(ReadOnlySpan<byte> file, out string? error)
    {
        error = null;
        if (file.Length > MAX_FILE_BYTES)
        {
            error = $"the file is {file.Length} bytes; a replay is at most {MAX_FILE_BYTES}.";
            return null;
        }
        if (file.Length < HEAD_BYTES || !file[..4].SequenceEqual(Magic))
        {
            error = "not a replay file (it does not start with a replay's head).";
            return null;
        }
        var version = BinaryPrimitives.ReadUInt16LittleEndian(file[4..]);
        if (version != FORMAT_VERSION)
        {
            error = $"replay format version {version} is unknown to this game (it reads version {FORMAT_VERSION}).";
            return null;
        }
        var length = BinaryPrimitives.ReadUInt32LittleEndian(file[8..]);
        if (length != file.Length - HEAD_BYTES)
        {
            error = length > file.Length - HEAD_BYTES
                ? $"the file is truncated: its body should be {length} bytes but {file.Length - HEAD_BYTES} are there."
                : $"the file has {file.Length - HEAD_BYTES - length} bytes after its end.";
            return null;
        }
        var compressed = file[HEAD_BYTES..];
        Span<byte> check = stackalloc byte[HASH_BYTES];
        SHA256.HashData(compressed, check);
        if (!check[..CHECK_BYTES].SequenceEqual(file.Slice(12, CHECK_BYTES)))
        {
            error = "the file is damaged (its checksum does not match).";
            return null;
        }
        var body = Unpack(compressed, out error);
        if (body is null) return null;
        try
        {
            return Parse(new ReplayReader(body));
        }
        catch (ReplayFormatException e)
        {
            error = "the file is damaged: " + e.Message;
            return null;
        }
    }

    private static byte[]? Unpack(ReadOnlySpan<byte> compressed, out string? error)
    {
        error = null;
        try
        {
            using var input = new MemoryStream(compressed.ToArray(), writable: false);
            using var brotli = new BrotliStream(input, CompressionMode.Decompress);
            var buffer = new byte[Math.Min(MAX_BODY_BYTES + 1, Math.Max(4096, compressed.Length * 8))];
            var n = 0;
            while (true)
            {
                if (n == buffer.Length)
                {
                    if (buffer.Length > MAX_BODY_BYTES)
                    {
                        error = $"the file unpacks to more than {MAX_BODY_BYTES} bytes; too big for a replay.";
                        return null;
                    }
                    Array.Resize(ref buffer, Math.Min(MAX_BODY_BYTES + 1, buffer.Length * 2));
                }
                var read = brotli.Read(buffer, n, buffer.Length - n);
                if (read == 0) break;
                n += read;
            }
            Array.Resize(ref buffer, n);
            return buffer;
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            error = "the file is damaged (its body does not unpack).";
            return null;
        }
    }

    private static ReplayData Parse(ReplayReader b)
    {
        var r = new ReplayData
        {
            buildId = b.Text("the build id"),
            contentHash = b.Bytes(HASH_BYTES, "the content hash"),
            level = b.VarInt("the level", 1, 100_000),
            seed = b.Int32(),
        };
        var flags = b.Byte();
        if (flags > 3) throw new ReplayFormatException($"the start flags are {flags}.");
        r.builtInFrame = (flags & 1) != 0;
        r.fadingIn = (flags & 2) != 0;
        r.startTime = b.Double("the start time");
        r.startRealTime = b.Double("the start real time");
        r.startFrame = b.VarLong("the start frame");
        r.playerName = b.Text("the player's name");
        r.playedAt = b.VarLong("the time it was played");
        var entries = b.VarInt("the profile's size", 0, MAX_PROFILE_ENTRIES);
        for (var i = 0; i < entries; i++)
        {
            var key = b.Text("a profile key");
            if (!ReplayProfile.MayCarry(key)) throw new ReplayFormatException($"the profile names \"{key}\", which a replay does not carry.");
            var kind = b.Byte("a profile value");
            r.profile.Add(kind switch
            {
                (byte)PrefKind.Int => new ProfileEntry(key, PrefKind.Int, b.ZigZag("a profile value"), 0, null),
                (byte)PrefKind.Float => new ProfileEntry(key, PrefKind.Float, 0, b.Float("a profile value"), null),
                (byte)PrefKind.String => new ProfileEntry(key, PrefKind.String, 0, 0, b.Text("a profile value", ReplayProfile.MAX_VALUE)),
                _ => throw new ReplayFormatException($"the profile's \"{key}\" is of kind {kind}."),
            });
        }
        r.stepCount = b.VarInt("the number of steps", 0, MAX_STEPS);
        var frameBytes = b.VarInt("the size of the frames", 0, MAX_BODY_BYTES);
        r.frames = b.Bytes(frameBytes, "the frames");
        var won = b.Byte();
        if (won > 1) throw new ReplayFormatException($"the outcome says {won} for won.");
        r.outcome = new ReplayOutcome
        {
            won = won == 1,
            score = b.VarInt("the score", 0, int.MaxValue),
            stars = b.VarInt("the stars", 0, 3),
            shots = b.VarInt("the shots", 0, MAX_STEPS),
            steps = b.VarInt("the steps", 0, MAX_STEPS),
            stateHash = b.UInt64(),
        };
        if (r.outcome.steps != r.stepCount) throw new ReplayFormatException($"the trailer counts {r.outcome.steps} steps but the frames hold {r.stepCount}.");
        if (!b.AtEnd) throw new ReplayFormatException("there are bytes after the trailer.");
        // The frames must decode whole: a watch never meets a broken step half-way.
        if (ReplayFrames.Check(r.frames, r.stepCount) is { } frameError) throw new ReplayFormatException(frameError);
        return r;
    }
}

/// <summary>A fault in a replay's body; caught by <see cref="ReplayFile"/> and turned into a message.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);

/// <summary>Little-endian fields and LEB128 varints into a growable buffer that is kept between uses.</summary>
public sealed class ReplayWriter
{
    private byte[] buffer;
    private int length;

    public ReplayWriter(int capacity = 1024) => buffer = new byte[Math.Max(16, capacity)];

    public ReadOnlySpan<byte> Written => buffer.AsSpan(0, length);

    public int Length => length;

    public void Clear() => length = 0;

    public byte[] ToArray() => Written.ToArray();

    private Span<byte> Take(int n)
    {
        if (length + n > buffer.Length) Array.Resize(ref buffer, Math.Max(length + n, buffer.Length * 2));
        var s = buffer.AsSpan(length, n);
        length += n;
        return s;
    }

    public void Byte(byte b) => Take(1)[0] = b;

    public void Bytes(ReadOnlySpan<byte> b) => b.CopyTo(Take(b.Length));

    public void Int32(int v) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), v);

    public void UInt32(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Take(4), v);

    public void UInt64(ulong v) => BinaryPrimitives.WriteUInt64LittleEndian(Take(8), v);

    public void Double(double v) => BinaryPrimitives.WriteDoubleLittleEndian(Take(8), v);

    public void VarInt(int v) => VarLong((uint)v);

    public void VarLong(long v)
    {
        var u = (ulong)v;
        while (u >= 0x80)
        {
            Byte((byte)(u | 0x80));
            u >>= 7;
        }
        Byte((byte)u);
    }

    public void ZigZag(long v) => VarLong((v << 1) ^ (v >> 63));

    public void Text(string s, int max = ReplayFile.MAX_TEXT)
    {
        if (s.Length > max) s = s[..max];
        var n = Encoding.UTF8.GetByteCount(s);
        VarInt(n);
        Encoding.UTF8.GetBytes(s, Take(n));
    }
}

/// <summary>Reads what <see cref="ReplayWriter"/> wrote; every overrun or out-of-range value is a <see cref="ReplayFormatException"/>.</summary>
public ref struct ReplayReader
{
    private readonly ReadOnlySpan<byte> data;
    private int at;

    public ReplayReader(ReadOnlySpan<byte> data)
    {
        this.data = data;
        at = 0;
    }

    public readonly bool AtEnd => at == data.Length;

    public readonly int Position => at;

    private ReadOnlySpan<byte> Take(int n, string what)
    {
        if (n < 0 || n > data.Length - at) throw new ReplayFormatException($"it ends inside {what}.");
        var s = data.Slice(at, n);
        at += n;
        return s;
    }

    public byte Byte(string what = "a field") => Take(1, what)[0];

    public byte[] Bytes(int n, string what) => Take(n, what).ToArray();

    public int Int32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4, "a number"));

    public ulong UInt64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8, "a number"));

    public double Double(string what)
    {
        var d = BinaryPrimitives.ReadDoubleLittleEndian(Take(8, what));
        if (!double.IsFinite(d) || d < 0) throw new ReplayFormatException($"{what} is {d}.");
        return d;
    }

    public ulong VarULong(string what = "a number")
    {
        ulong v = 0;
        for (var shift = 0; shift < 64; shift += 7)
        {
            var b = Byte(what);
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        throw new ReplayFormatException($"{what} runs on past ten bytes.");
    }

    public long VarLong(string what)
    {
        var v = VarULong(what);
        if (v > long.MaxValue) throw new ReplayFormatException($"{what} is out of range.");
        return (long)v;
    }

    public int VarInt(string what, int min, int max)
    {
        var v = VarULong(what);
        if (v < (ulong)min || v > (ulong)max) throw new ReplayFormatException($"{what} is {v}; it must be {min} to {max}.");
        return (int)v;
    }

    public int ZigZag(string what = "a number")
    {
        var u = VarULong(what);
        var v = (long)(u >> 1) ^ -(long)(u & 1);
        if (v < int.MinValue || v > int.MaxValue) throw new ReplayFormatException($"{what} is out of range.");
        return (int)v;
    }

    public float Float(string what)
    {
        var f = BitConverter.Int32BitsToSingle(Int32());
        if (!float.IsFinite(f)) throw new ReplayFormatException($"{what} is not a number.");
        return f;
    }

    public string Text(string what, int max = ReplayFile.MAX_TEXT)
    {
        var n = VarInt(what, 0, max * 4);
        var bytes = Take(n, what);
        try
        {
            var s = new UTF8Encoding(false, true).GetString(bytes);
            if (s.Length > max) throw new ReplayFormatException($"{what} is longer than {max} characters.");
            foreach (var c in s)
                if (char.IsControl(c)) throw new ReplayFormatException($"{what} holds a control character.");
            return s;
        }
        catch (DecoderFallbackException)
        {
            throw new ReplayFormatException($"{what} is not UTF-8 text.");
        }
    }
}
