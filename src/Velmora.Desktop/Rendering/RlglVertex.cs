using System.Runtime.InteropServices;
using Raylib_cs;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// The window library's per-vertex calls for our own geometry (marble bands, lines), declared
/// without the managed-to-native transition: a long chain sends a few hundred thousand of them
/// a frame, and the transition costs more than the calls. Each only stores into the current
/// batch; the calls that may send a batch (begin, end, the batch limit) keep the usual binding.
/// </summary>
internal static class RlglVertex
{
    [DllImport(Raylib.NativeLibName, EntryPoint = "rlVertex2f", CallingConvention = CallingConvention.Cdecl)]
    [SuppressGCTransition]
    public static extern void Vertex2f(float x, float y);

    [DllImport(Raylib.NativeLibName, EntryPoint = "rlColor4ub", CallingConvention = CallingConvention.Cdecl)]
    [SuppressGCTransition]
    public static extern void Color4ub(byte r, byte g, byte b, byte a);

    [DllImport(Raylib.NativeLibName, EntryPoint = "rlTexCoord2f", CallingConvention = CallingConvention.Cdecl)]
    [SuppressGCTransition]
    public static extern void TexCoord2f(float x, float y);
}
