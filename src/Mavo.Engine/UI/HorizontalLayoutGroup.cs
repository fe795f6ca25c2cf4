/*
 * Lines children up left to right at their own widths and aligns the row as a whole; Arrange and
 * PreferredSize share Preferred, whose total already includes padding and gaps.
 */
namespace Mavo.Engine;

public sealed class HorizontalLayoutGroup : LayoutGroup
{
    public bool childControlHeight = true;

    internal override void Arrange(float width, float height)
    {
        var kids = ActiveChildren();
        var total = Preferred(kids).x;
        // For width 300, padding 10 a side, children of 50 and 70 and spacing 5, the total is 145,
        // so a centred row starts at 10 + 77.5.
        var x = padding.left + AlignOffset(width - total, AlignColumn);
        foreach (var k in kids)
        {
            // A controlled child fills the inner height, which leaves no free space for row
            // alignment.
            var h = childControlHeight ? height - padding.vertical : k.sizeDelta.y;
            var y = padding.top + AlignOffset(height - padding.vertical - h, AlignRow);
            var w = k.sizeDelta.x;
            PlaceChild(k, x, y, w, h);
            x += w + spacing;
        }
    }

    internal override Vector2 PreferredSize() => Preferred(ActiveChildren());

    private Vector2 Preferred(List<RectTransform> kids)
    {
        float w = padding.horizontal, h = 0;
        for (var i = 0; i < kids.Count; i++)
        {
            w += kids[i].sizeDelta.x + (i > 0 ? spacing : 0);
            h = MathF.Max(h, kids[i].sizeDelta.y);
        }
        return new Vector2(w, h + padding.vertical);
    }
}
