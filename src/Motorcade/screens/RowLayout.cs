using System.Numerics;
using Motorcade.Engine;
using Motorcade.Engine.UI;

namespace Motorcade.Screens;

/// <summary>
/// Lays its children out in a row from the left, optionally in a zigzag (every other child raised), and
/// widens its own rectangle to hold them all, so a scroll view around it knows how far it can scroll.
/// It arranges again only when the number of children changes.
/// </summary>
public sealed class RowLayout : Behaviour
{
    public float CellWidth = 170f;
    public float Spacing = 36f;
    public float Padding = 60f;
    /// <summary>Vertical offset of every other child, in reference pixels (0: a straight row).</summary>
    public float Zigzag;

    private int _arranged = -1;

    protected override void OnFirstFrame() => Arrange();

    protected override void OnFrame()
    {
        if (Transform.ChildCount != _arranged) Arrange();
    }

    public void Arrange()
    {
        int n = Transform.ChildCount;
        _arranged = n;
        for (int i = 0; i < n; i++)
        {
            var rect = Transform.GetChild(i).Owner.Get<UiRect>();
            if (rect is null) continue;
            rect.AnchorMin = rect.AnchorMax = new Vector2(0f, 0.5f);
            rect.Pivot = new Vector2(0.5f, 0.5f);
            float y = Zigzag == 0f ? 0f : (i % 2 == 0 ? Zigzag : -Zigzag);
            rect.Position = new Vector2(Padding + CellWidth / 2f + i * (CellWidth + Spacing), y);
        }
        if (Owner.Get<UiRect>() is { } own)
            own.Size = new Vector2(2f * Padding + n * CellWidth + Math.Max(0, n - 1) * Spacing, own.Size.Y);
    }
}
