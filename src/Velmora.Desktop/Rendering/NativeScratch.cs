using System.Runtime.InteropServices;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// Bytes made for one upload, in native memory given back when disposed: a managed buffer per
/// upload would sit in the heap (large ones until a full collection).
/// </summary>
internal unsafe ref struct NativeScratch
{
    private byte* data;

    public readonly int Length;

    public NativeScratch(int length)
    {
        Length = length;
        data = (byte*)NativeMemory.Alloc((nuint)length);
    }

    public readonly byte* Pointer => data;

    public readonly Span<byte> Span => new(data, Length);

    public void Dispose()
    {
        NativeMemory.Free(data);
        data = null;
    }
}
