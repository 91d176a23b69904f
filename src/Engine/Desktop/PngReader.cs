using Raylib_cs;

namespace Engine.Desktop;

/// <summary>Reads an image file's pixels through raylib's loader; no window needed.</summary>
public static class PngReader
{
    /// <summary>The image's size and its pixels row by row from the top, as red, green, blue bytes; null when unreadable.</summary>
    public static unsafe (int Width, int Height, byte[] Rgb)? ReadRgb(string path)
    {
        var image = Raylib.LoadImage(path);
        if (image.Data == null) return null;
        try
        {
            var colors = Raylib.LoadImageColors(image);
            var w = image.Width;
            var h = image.Height;
            var rgb = new byte[w * h * 3];
            for (var i = 0; i < w * h; i++)
            {
                rgb[i * 3] = colors[i].R;
                rgb[i * 3 + 1] = colors[i].G;
                rgb[i * 3 + 2] = colors[i].B;
            }
            Raylib.UnloadImageColors(colors);
            return (w, h, rgb);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
