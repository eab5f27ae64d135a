using System.IO.MemoryMappedFiles;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// The bytes of a font file that tables are read from and glyphs rasterised from: a read-only map
/// of the file, so only the pages text touches are ever resident, or an array where there is no
/// file to map.
/// </summary>
public sealed unsafe class FontBytes : IDisposable
{
    private readonly byte[]? array;
    private MemoryMappedFile? map;
    private MemoryMappedViewAccessor? view;
    private byte* pointer;
    private readonly int length;

    private FontBytes(byte[] array)
    {
        this.array = array;
        length = array.Length;
    }

    private FontBytes(MemoryMappedFile map, MemoryMappedViewAccessor view, int length)
    {
        this.map = map;
        this.view = view;
        this.length = length;
        byte* p = null;
        view.SafeMemoryMappedViewHandle.AcquirePointer(ref p);
        pointer = p + view.PointerOffset;
    }

    public static FontBytes Of(byte[] array) => new(array);

    /// <summary>Maps a file read-only; throws <see cref="InvalidDataException"/> for one too short or too long to be a font.</summary>
    public static FontBytes Map(string path)
    {
        var size = new FileInfo(path).Length;
        if (size < 12) throw new InvalidDataException("too short for a font");
        if (size > int.MaxValue) throw new InvalidDataException("too long for a font");
        var map = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
        try
        {
            return new FontBytes(map, map.CreateViewAccessor(0, size, MemoryMappedFileAccess.Read), (int)size);
        }
        catch
        {
            map.Dispose();
            throw;
        }
    }

    public int Length => length;

    public ReadOnlySpan<byte> Span
    {
        get
        {
            if (array is not null) return array;
            ObjectDisposedException.ThrowIf(pointer == null, this);
            return new ReadOnlySpan<byte>(pointer, length);
        }
    }

    public void Dispose()
    {
        if (view is null) return;
        pointer = null;
        view.SafeMemoryMappedViewHandle.ReleasePointer();
        view.Dispose();
        map?.Dispose();
        view = null;
        map = null;
    }
}
