using System.Numerics;

namespace Quarrix.Runtime.UI;

/// <summary>
/// Lays children out in one line (left to right or top to bottom) with <see cref="spacing"/> between them; each child
/// keeps its own size (its size delta, or its content when it is itself a fitting group) unless the group controls
/// that axis. <see cref="childAlignment"/> places the line inside the group when the line is smaller.
/// </summary>
public abstract class HorizontalOrVerticalLayout : LayoutGroup
{
    /// <summary>Pixels between neighbouring children.</summary>
    public float spacing;

    /// <summary>Where the run of children sits in the group's rectangle; upper left from construction.</summary>
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    /// <summary>Children get the group's content width (shared out along a horizontal line).</summary>
    public bool controlChildWidth;

    /// <summary>Children get the group's content height (shared out along a vertical line).</summary>
    public bool controlChildHeight;

    private protected abstract bool Horizontal { get; }

    internal override Vector2 Measure(Transform self)
    {
        float main = 0, cross = 0;
        int n = 0;
        var children = self.children;
        for (int i = 0; i < children.Count; i++)
        {
            var rt = Participant(children[i]);
            if (rt == null) continue;
            var s = rt.preferred;
            main += Horizontal ? s.X : s.Y;
            cross = Math.Max(cross, Horizontal ? s.Y : s.X);
            n++;
        }
        if (n > 1) main += spacing * (n - 1);
        return Horizontal
            ? new Vector2(main + padding.horizontal, cross + padding.vertical)
            : new Vector2(cross + padding.horizontal, main + padding.vertical);
    }

    internal override void Arrange(Rect area, Transform self)
    {
        var content = padding.Shrink(area);
        int n = CountParticipants(self);
        if (n == 0) return;
        bool h = Horizontal;
        float contentMain = h ? content.width : content.height, contentCross = h ? content.height : content.width;
        bool controlMain = h ? controlChildWidth : controlChildHeight, controlCross = h ? controlChildHeight : controlChildWidth;
        float shared = Math.Max(0, (contentMain - spacing * (n - 1)) / n);
        float total = 0;
        var children = self.children;
        if (controlMain) total = contentMain;
        else
        {
            for (int i = 0; i < children.Count; i++)
            {
                var rt = Participant(children[i]);
                if (rt != null) total += h ? rt.preferred.X : rt.preferred.Y;
            }
            total += spacing * (n - 1);
        }
        var align = childAlignment.Fraction();
        float alignMain = h ? align.X : align.Y, alignCross = h ? align.Y : align.X;
        float cursor = (h ? content.x : content.y) + (contentMain - total) * alignMain;
        float crossStart = h ? content.y : content.x;
        for (int i = 0; i < children.Count; i++)
        {
            var rt = Participant(children[i]);
            if (rt == null) continue;
            float mainSize = controlMain ? shared : (h ? rt.preferred.X : rt.preferred.Y);
            float crossSize = controlCross ? contentCross : (h ? rt.preferred.Y : rt.preferred.X);
            float crossPos = crossStart + (contentCross - crossSize) * alignCross;
            rt.rect = h ? new Rect(cursor, crossPos, mainSize, crossSize) : new Rect(crossPos, cursor, crossSize, mainSize);
            cursor += mainSize + spacing;
        }
    }
}
