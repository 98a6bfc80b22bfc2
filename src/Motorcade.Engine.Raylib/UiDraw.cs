/*
 * Funnels the UI's shape, glyph and scissor calls through thin wrappers, each of which packs its
 * arguments into a UiCommand and then makes the matching library call. The two Vector4 slots, the
 * float and the int mean something different for each Op, so a wrapper and its case in Replay must
 * agree on the layout. Commands and Recording are static state shared by all callers, and the list
 * keeps call order because later shapes paint over earlier ones and scissor calls affect what
 * follows. UiPainter and UiIcons draw through these wrappers, while Replay bypasses them.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Motorcade.Engine.Raylib;

/// <summary>One call of the UI painter into the graphics library, as kept for drawing the same picture again.</summary>
internal readonly record struct UiCommand(UiCommand.Op Kind, Vector4 A, Vector4 B, float F, int N, Color Color, Font Font)
{
    /// <summary>
    /// Tells Replay which library call to make and how to read A, B, F and N. A new kind needs a
    /// wrapper that packs it and a case in Replay that unpacks it the same way.
    /// </summary>
    internal enum Op : byte
    {
        RectangleRec, RectangleRounded, RectangleRoundedLines, RectangleLines, RectanglePro, Circle, CircleSector,
        Ring, Ellipse, Triangle, Line, Glyph, ScissorOn, ScissorOff,
    }
}

/// <summary>
/// The UI painter's calls into the graphics library. Each goes straight to the library; while
/// <see cref="Recording"/> is on it is also written down, so a benchmark can draw the same UI again through the
/// library alone (<see cref="Replay"/>) and compare the two.
/// </summary>
internal static class UiDraw
{
    /// <summary>Whether the calls are written into <see cref="Commands"/> (the benchmarks turn it on; the game never does).</summary>
    public static bool Recording;

    /// <summary>The calls written down since the list was last cleared (its room is kept, so recording allocates nothing once grown).</summary>
    public static readonly List<UiCommand> Commands = new(4096);

    /// <summary>
    /// Slots a call doesn't use stay at their defaults, and Replay doesn't read them for that kind.
    /// The Font is kept as the library's struct, which refers to loaded glyph data, so a recorded
    /// glyph can be replayed only while its font is still loaded.
    /// </summary>
    private static void Add(UiCommand.Op op, Vector4 a, Vector4 b = default, float f = 0f, int n = 0, Color color = default, Font font = default)
    {
        if (Recording) Commands.Add(new UiCommand(op, a, b, f, n, color, font));
    }

    /// <summary>
    /// Of and Rect are inverses: width and height travel in Z and W, so (10, 20, 300, 40) comes
    /// back as the same rectangle.
    /// </summary>
    private static Vector4 Of(Rectangle r) => new(r.X, r.Y, r.Width, r.Height);
    private static Rectangle Rect(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    public static void RectangleRec(Rectangle rec, Color c) { Add(UiCommand.Op.RectangleRec, Of(rec), color: c); RL.DrawRectangleRec(rec, c); }
    public static void RectangleRounded(Rectangle rec, float roundness, int segments, Color c) { Add(UiCommand.Op.RectangleRounded, Of(rec), f: roundness, n: segments, color: c); RL.DrawRectangleRounded(rec, roundness, segments, c); }
    /// <summary>
    /// Roundness takes F here, so the thickness moves to B.X; RectangleLinesEx has no roundness and
    /// keeps its thickness in F.
    /// </summary>
    public static void RectangleRoundedLinesEx(Rectangle rec, float roundness, int segments, float thick, Color c) { Add(UiCommand.Op.RectangleRoundedLines, Of(rec), new Vector4(thick, 0, 0, 0), roundness, segments, c); RL.DrawRectangleRoundedLinesEx(rec, roundness, segments, thick, c); }
    public static void RectangleLinesEx(Rectangle rec, float thick, Color c) { Add(UiCommand.Op.RectangleLines, Of(rec), f: thick, color: c); RL.DrawRectangleLinesEx(rec, thick, c); }
    public static void RectanglePro(Rectangle rec, Vector2 origin, float rotation, Color c) { Add(UiCommand.Op.RectanglePro, Of(rec), new Vector4(origin, 0, 0), rotation, color: c); RL.DrawRectanglePro(rec, origin, rotation, c); }
    public static void CircleV(Vector2 center, float radius, Color c) { Add(UiCommand.Op.Circle, new Vector4(center, radius, 0), color: c); RL.DrawCircleV(center, radius, c); }
    public static void CircleSector(Vector2 center, float radius, float start, float end, int segments, Color c) { Add(UiCommand.Op.CircleSector, new Vector4(center, radius, 0), new Vector4(start, end, 0, 0), n: segments, color: c); RL.DrawCircleSector(center, radius, start, end, segments, c); }
    /// <summary>
    /// Centre and both radii fill A, which pushes the two angles into B.
    /// </summary>
    public static void Ring(Vector2 center, float inner, float outer, float start, float end, int segments, Color c) { Add(UiCommand.Op.Ring, new Vector4(center, inner, outer), new Vector4(start, end, 0, 0), n: segments, color: c); RL.DrawRing(center, inner, outer, start, end, segments, c); }
    /// <summary>
    /// The integer centre is stored as floats and cast back in Replay, which is exact for
    /// magnitudes up to 16,777,216.
    /// </summary>
    public static void Ellipse(int x, int y, float rx, float ry, Color c) { Add(UiCommand.Op.Ellipse, new Vector4(x, y, rx, ry), color: c); RL.DrawEllipse(x, y, rx, ry, c); }
    /// <summary>
    /// Six coordinates span both vectors: a is A.X and A.Y, b is A.Z and A.W, c is B.X and B.Y. The
    /// corner order is kept because raylib culls one winding.
    /// </summary>
    public static void Triangle(Vector2 a, Vector2 b, Vector2 c, Color col) { Add(UiCommand.Op.Triangle, new Vector4(a, b.X, b.Y), new Vector4(c, 0, 0), color: col); RL.DrawTriangle(a, b, c, col); }
    public static void LineEx(Vector2 a, Vector2 b, float thick, Color c) { Add(UiCommand.Op.Line, new Vector4(a, b.X, b.Y), f: thick, color: c); RL.DrawLineEx(a, b, thick, c); }
    public static void TextCodepoint(Font font, int codepoint, Vector2 position, float size, Color c) { Add(UiCommand.Op.Glyph, new Vector4(position, size, 0), n: codepoint, color: c, font: font); RL.DrawTextCodepoint(font, codepoint, position, size, c); }
    public static void BeginScissorMode(int x, int y, int w, int h) { Add(UiCommand.Op.ScissorOn, new Vector4(x, y, w, h)); RL.BeginScissorMode(x, y, w, h); }
    public static void EndScissorMode() { Add(UiCommand.Op.ScissorOff, default); RL.EndScissorMode(); }

    /// <summary>Makes the same calls again, straight into the library.</summary>
    public static void Replay(UiCommand[] commands)
    {
        // Calls go to RL rather than to the wrappers above, so replaying adds nothing to Commands
        // even while Recording is on.
        foreach (var c in commands)
        {
            var a = c.A;
            var b = c.B;
            // There is no default case, so a kind missing here would be skipped without an error.
            switch (c.Kind)
            {
                case UiCommand.Op.RectangleRec: RL.DrawRectangleRec(Rect(a), c.Color); break;
                case UiCommand.Op.RectangleRounded: RL.DrawRectangleRounded(Rect(a), c.F, c.N, c.Color); break;
                case UiCommand.Op.RectangleRoundedLines: RL.DrawRectangleRoundedLinesEx(Rect(a), c.F, c.N, b.X, c.Color); break;
                case UiCommand.Op.RectangleLines: RL.DrawRectangleLinesEx(Rect(a), c.F, c.Color); break;
                case UiCommand.Op.RectanglePro: RL.DrawRectanglePro(Rect(a), new Vector2(b.X, b.Y), c.F, c.Color); break;
                case UiCommand.Op.Circle: RL.DrawCircleV(new Vector2(a.X, a.Y), a.Z, c.Color); break;
                case UiCommand.Op.CircleSector: RL.DrawCircleSector(new Vector2(a.X, a.Y), a.Z, b.X, b.Y, c.N, c.Color); break;
                case UiCommand.Op.Ring: RL.DrawRing(new Vector2(a.X, a.Y), a.Z, a.W, b.X, b.Y, c.N, c.Color); break;
                case UiCommand.Op.Ellipse: RL.DrawEllipse((int)a.X, (int)a.Y, a.Z, a.W, c.Color); break;
                case UiCommand.Op.Triangle: RL.DrawTriangle(new Vector2(a.X, a.Y), new Vector2(a.Z, a.W), new Vector2(b.X, b.Y), c.Color); break;
                case UiCommand.Op.Line: RL.DrawLineEx(new Vector2(a.X, a.Y), new Vector2(a.Z, a.W), c.F, c.Color); break;
                case UiCommand.Op.Glyph: RL.DrawTextCodepoint(c.Font, c.N, new Vector2(a.X, a.Y), a.Z, c.Color); break;
                case UiCommand.Op.ScissorOn: RL.BeginScissorMode((int)a.X, (int)a.Y, (int)a.Z, (int)a.W); break;
                case UiCommand.Op.ScissorOff: RL.EndScissorMode(); break;
            }
        }
    }
}
