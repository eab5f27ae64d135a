using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Velmora.Platform;

/// <summary>
/// 32-bit float samples stored at an offset in a file, read on demand. A read that fails (the
/// disk went away under a running game) gives silence and one warning instead of stopping the
/// game.
/// </summary>
public sealed class SampleFile : IDisposable
{
    private readonly SafeFileHandle handle;
    private readonly long offset;
    private int warned;

    /// <summary>Opens <paramref name="path"/>, whose <paramref name="count"/> samples start at byte <paramref name="offset"/>.</summary>
    public SampleFile(string path, long offset, int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        Path = path;
        handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        this.offset = offset;
        Count = count;
        if (RandomAccess.GetLength(handle) != offset + (long)count * sizeof(float))
        {
            handle.Dispose();
            throw new InvalidDataException($"{path} does not hold {count} samples after byte {offset}");
        }
    }

    public string Path { get; }

    public int Count { get; }

    /// <summary>Fills <paramref name="into"/> with the samples from <paramref name="start"/> on.</summary>
    public void Read(int start, Span<float> into)
    {
        if ((uint)start > (uint)Count || into.Length > Count - start) throw new ArgumentOutOfRangeException(nameof(start));
        var bytes = MemoryMarshal.AsBytes(into);
        try
        {
            var at = offset + (long)start * sizeof(float);
            while (!bytes.IsEmpty)
            {
                var n = RandomAccess.Read(handle, bytes, at);
                if (n == 0) throw new EndOfStreamException($"{Path} ended early");
                bytes = bytes[n..];
                at += n;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            bytes.Clear();
            if (Interlocked.Exchange(ref warned, 1) == 0) Log.Warning($"Sound file {Path} could not be read ({e.Message}); it plays silent.");
        }
    }

    public void Dispose() => handle.Dispose();
}
