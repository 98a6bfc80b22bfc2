using System.Numerics;
using Raylib_cs;

namespace Motorcade.Engine.Raylib;

/// <summary>
/// The game's window icon, painted in code: a gold star over a black limousine on a rounded blue square.
/// Shapes are tested per pixel on a 4 × 4 grid of sample points, which smooths their edges.
/// </summary>
internal static class WindowIcon
{
    public const int Size = 64;

    /// <summary>RGBA bytes of the icon, row by row from the top.</summary>
    public static byte[] Paint(int size = Size)
    {
        var pixels = new byte[size * size * 4];
        const int grid = 4;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                Vector4 sum = Vector4.Zero;
                for (int sy = 0; sy < grid; sy++)
                    for (int sx = 0; sx < grid; sx++)
                    {
                        // Sample point in 0..1 across the icon.
                        var p = new Vector2((x + (sx + 0.5f) / grid) / size, (y + (sy + 0.5f) / grid) / size);
                        sum += Sample(p);
                    }
                var c = sum / (grid * grid);
                int i = (y * size + x) * 4;
                // Colours are mixed premultiplied; store them straight.
                float a = c.W;
                pixels[i] = ToByte(a > 0 ? c.X / a : 0);
                pixels[i + 1] = ToByte(a > 0 ? c.Y / a : 0);
                pixels[i + 2] = ToByte(a > 0 ? c.Z / a : 0);
                pixels[i + 3] = ToByte(a);
            }
        return pixels;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)float.Round(v * 255f), 0, 255);

    /// <summary>Premultiplied colour of the icon at a point (0..1, y down).</summary>
    private static Vector4 Sample(Vector2 p)
    {
        if (!InRoundedSquare(p, 0.03f, 0.2f)) return Vector4.Zero;
        // Background: a deep blue that lightens towards the top.
        var top = new Vector3(0.22f, 0.50f, 0.86f);
        var bottom = new Vector3(0.07f, 0.20f, 0.45f);
        var color = Vector3.Lerp(top, bottom, p.Y);
        if (InStar(p, new Vector2(0.5f, 0.3f), 0.2f, 0.085f)) color = new Vector3(1f, 0.80f, 0.18f);
        if (InLimousine(p)) color = new Vector3(0.05f, 0.05f, 0.07f);
        if (InWindowStrip(p)) color = new Vector3(0.55f, 0.72f, 0.88f);
        if (InCircle(p, new Vector2(0.27f, 0.76f), 0.045f) || InCircle(p, new Vector2(0.73f, 0.76f), 0.045f))
            color = new Vector3(0.6f, 0.6f, 0.62f);
        return new Vector4(color, 1f);
    }

    private static bool InRoundedSquare(Vector2 p, float margin, float radius)
    {
        float lo = margin + radius, hi = 1f - margin - radius;
        var q = new Vector2(Math.Clamp(p.X, lo, hi), Math.Clamp(p.Y, lo, hi));
        return Vector2.DistanceSquared(p, q) <= radius * radius;
    }

    private static bool InCircle(Vector2 p, Vector2 c, float r) => Vector2.DistanceSquared(p, c) <= r * r;

    private static bool InLimousine(Vector2 p)
    {
        // A long low body with rounded ends, a cabin on top, and the wheels.
        bool body = p.X >= 0.1f && p.X <= 0.9f && p.Y >= 0.62f && p.Y <= 0.76f
                    && InRoundedBox(p, new Vector2(0.1f, 0.62f), new Vector2(0.9f, 0.76f), 0.05f);
        bool cabin = InRoundedBox(p, new Vector2(0.2f, 0.53f), new Vector2(0.8f, 0.65f), 0.04f);
        bool wheels = InCircle(p, new Vector2(0.27f, 0.76f), 0.075f) || InCircle(p, new Vector2(0.73f, 0.76f), 0.075f);
        return body || cabin || wheels;
    }

    private static bool InWindowStrip(Vector2 p) =>
        InRoundedBox(p, new Vector2(0.24f, 0.56f), new Vector2(0.76f, 0.62f), 0.015f)
        && float.Abs(p.X - 0.41f) > 0.012f && float.Abs(p.X - 0.59f) > 0.012f;

    private static bool InRoundedBox(Vector2 p, Vector2 min, Vector2 max, float r)
    {
        var q = new Vector2(Math.Clamp(p.X, min.X + r, max.X - r), Math.Clamp(p.Y, min.Y + r, max.Y - r));
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && Vector2.DistanceSquared(p, q) <= r * r;
    }

    /// <summary>A five-pointed star, one point up: inside when the point lies within the star's outline.</summary>
    private static bool InStar(Vector2 p, Vector2 c, float outer, float inner)
    {
        var d = p - c;
        float r = d.Length();
        if (r > outer) return false;
        if (r < inner) return true;
        // Angle from the upward point; the outline between a point and the next notch is a straight edge.
        float a = float.Atan2(d.X, -d.Y);
        float sector = float.Tau / 5f;
        float local = float.Abs(((a % sector) + sector) % sector - sector / 2f);
        // local: 0 at a notch (inner radius), sector/2 at a point (outer radius).
        var tip = new Vector2(float.Sin(sector / 2f), float.Cos(sector / 2f)) * outer;
        var notch = new Vector2(0f, inner);
        var q = new Vector2(float.Sin(local), float.Cos(local)) * r;
        // Inside when q is on the centre's side of the edge from notch to tip.
        var edge = tip - notch;
        float cross = edge.X * (q.Y - notch.Y) - edge.Y * (q.X - notch.X);
        return cross <= 0f;
    }

    /// <summary>Sets the icon of the open window (the window library copies the pixels).</summary>
    private static Task<byte[]>? _painting;

    /// <summary>
    /// Starts painting the icon on a worker thread, so that the painting (plain arithmetic, no window needed)
    /// runs while the window opens; <see cref="Apply"/> then takes the result.
    /// </summary>
    public static void StartPainting() => _painting ??= Task.Run(() => Paint());

    /// <summary>Gives the window its icon: the one <see cref="StartPainting"/> painted, or one painted now.</summary>
    public static unsafe void Apply()
    {
        var painting = _painting;
        _painting = null;
        var pixels = painting?.GetAwaiter().GetResult() ?? Paint();
        fixed (byte* data = pixels)
        {
            var image = new Image { Data = data, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib_cs.Raylib.SetWindowIcon(image);
        }
    }
}
