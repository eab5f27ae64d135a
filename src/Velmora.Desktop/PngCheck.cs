using Raylib_cs;

namespace Velmora.Desktop;

/// <summary>Says whether a saved frame shows a picture rather than an empty screen.</summary>
public static class PngCheck
{
    /// <summary>A frame with fewer distinct colours than this is a blank or a flat fill.</summary>
    public const int MinColours = 64;

    public static unsafe int Run(string path)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = Raylib.LoadImage(path);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            Console.Error.WriteLine($"check-png: {path} is not a readable PNG.");
            return 1;
        }
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var px = (uint*)image.Data;
            var count = image.Width * image.Height;
            var colours = new HashSet<uint>();
            var same = 0;
            for (var i = 0; i < count; i++)
            {
                colours.Add(px[i]);
                if (px[i] == px[0]) same++;
            }
            var flat = same / (double)count;
            var ok = colours.Count >= MinColours && flat < 0.9;
            Console.WriteLine($"check-png: {path}: {image.Width}x{image.Height}, {colours.Count} distinct colours, " +
                $"{flat:P0} of pixels like the first: {(ok ? "ok" : "BLANK")}");
            return ok ? 0 : 1;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
