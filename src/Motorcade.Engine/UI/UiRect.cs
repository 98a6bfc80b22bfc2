using System.Numerics;

namespace Motorcade.Engine.UI;

/// <summary>A rectangle in pixels: top-left origin, y grows downwards.</summary>
public readonly record struct PixelRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
}

/// <summary>
/// Placement of a UI object inside its parent's rectangle (the canvas for a top object). Anchors are
/// fractions of the parent (0,0 top-left, 1,1 bottom-right); equal anchors pin a point, spread anchors
/// stretch. The rectangle's size is the anchor box plus <see cref="Size"/>; the pivot point sits at the
/// anchor box's pivot fraction plus <see cref="Position"/>. Units are reference pixels of the canvas.
/// The object's transform scale (x, y) scales the rectangle about its pivot (panel tweens use this).
/// </summary>
public sealed class UiRect : Behaviour
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 Position;
    public Vector2 Size = new(100f, 100f);

    /// <summary>The rectangle on screen in window pixels, as laid out this frame.</summary>
    [NotCloned] public PixelRect ScreenRect { get; internal set; }
    /// <summary>Scale from reference pixels to window pixels for this object (canvas scale × transform scales).</summary>
    [NotCloned] public float ScreenScale { get; internal set; } = 1f;
    /// <summary>Frame number of the last layout that reached this object.</summary>
    internal long LaidOutFrame;

    public UiRect Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; Pivot = new(0.5f, 0.5f);
        Size = new(-(left + right), -(top + bottom));
        Position = new((left - right) / 2f, (top - bottom) / 2f);
        return this;
    }

    /// <summary>Pins the rectangle at an anchor point of the parent.</summary>
    public UiRect Pin(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = anchor; AnchorMax = anchor; Pivot = pivot ?? anchor; Position = position; Size = size;
        return this;
    }

    internal PixelRect Layout(PixelRect parent, float parentScale)
    {
        var t = Transform.LocalScale;
        float sx = parentScale * t.X, sy = parentScale * t.Y;
        float boxX = parent.X + AnchorMin.X * parent.Width, boxY = parent.Y + AnchorMin.Y * parent.Height;
        float boxW = (AnchorMax.X - AnchorMin.X) * parent.Width, boxH = (AnchorMax.Y - AnchorMin.Y) * parent.Height;
        float w = boxW + Size.X * parentScale, h = boxH + Size.Y * parentScale;
        float px = boxX + boxW * Pivot.X + Position.X * parentScale;
        float py = boxY + boxH * Pivot.Y + Position.Y * parentScale;
        // The transform scale shrinks the rectangle about its pivot.
        w *= t.X; h *= t.Y;
        var r = new PixelRect(px - Pivot.X * w, py - Pivot.Y * h, float.Max(0f, w), float.Max(0f, h));
        ScreenRect = r;
        ScreenScale = float.Min(float.Abs(sx), float.Abs(sy));
        return r;
    }
}
