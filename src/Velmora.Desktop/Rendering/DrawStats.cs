namespace Velmora.Desktop.Rendering;

/// <summary>
/// What our renderer asked of the window library in the current frame: draw calls issued and
/// how often the bound texture changed (each change ends a batch). The renderer resets it per frame.
/// </summary>
public static class DrawStats
{
    /// <summary>Stands for raylib's own white texture, which its shape calls and our vertex strips draw with.</summary>
    public const uint Untextured = uint.MaxValue;

    public static int Calls { get; private set; }
    public static int TextureSwitches { get; private set; }
    private static uint bound = uint.MaxValue - 1;

    public static void Reset()
    {
        Calls = 0;
        TextureSwitches = 0;
        bound = uint.MaxValue - 1;
    }

    /// <summary>Counts one draw call of <paramref name="src"/> texels of texture <paramref name="id"/> into <paramref name="dest"/>.</summary>
    public static void Use(uint id, Raylib_cs.Rectangle src, Raylib_cs.Rectangle dest)
    {
        Use(id);
        TextureLedger.Drawn(id, src, dest);
    }

    /// <summary>Counts one draw call that samples texture <paramref name="id"/>.</summary>
    public static void Use(uint id)
    {
        Calls++;
        if (id == bound) return;
        bound = id;
        TextureSwitches++;
    }
}
