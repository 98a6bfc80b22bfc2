using Raylib_cs;

namespace Motorcade.Tests.Support;

/// <summary>Reads the PNG pictures the window writes, for tests that look at their pixels.</summary>
public static class Pictures
{
    /// <summary>The pixels of a PNG, row by row from the top, with its size.</summary>
    public static unsafe (Color[] Pixels, int Width, int Height) ReadPng(string path)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.True(image.Width > 0 && image.Height > 0, $"{path} is not a readable image");
            var colors = Raylib.LoadImageColors(image);
            try
            {
                var pixels = new Color[image.Width * image.Height];
                for (int i = 0; i < pixels.Length; i++) pixels[i] = colors[i];
                return (pixels, image.Width, image.Height);
            }
            finally { Raylib.UnloadImageColors(colors); }
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>The pixels of a PNG that must be <paramref name="width"/> × <paramref name="height"/>.</summary>
    public static Color[] ReadPng(string path, int width, int height)
    {
        var (pixels, w, h) = ReadPng(path);
        Assert.True(w == width && h == height, $"{path} is not a {width} x {height} picture");
        return pixels;
    }
}
