/*
 * Stacks the active children from top to bottom, keeping their own heights and optionally
 * stretching their widths to the padded width. Arrange and PreferredSize share Preferred, so both
 * use the same total.
 */
namespace Mavo.Engine;

public sealed class VerticalLayoutGroup : LayoutGroup
{
    public bool childControlWidth = true;

    internal override void Arrange(float width, float height)
    {
        var kids = ActiveChildren();
        var total = Preferred(kids).y;
        var y = padding.top + AlignOffset(height - total, AlignRow);
        foreach (var k in kids)
        {
            var w = childControlWidth ? width - padding.horizontal : k.sizeDelta.x;
            var x = padding.left + AlignOffset(width - padding.horizontal - w, AlignColumn);
            var h = k.sizeDelta.y;
            PlaceChild(k, x, y, w, h);
            y += h + spacing;
        }
    }

    internal override Vector2 PreferredSize() => Preferred(ActiveChildren());

    private Vector2 Preferred(List<RectTransform> kids)
    {
        // Spacing goes only between children: heights 30 and 50, spacing 10 and vertical padding
        // 20 make 110.
        float h = padding.vertical, w = 0;
        for (var i = 0; i < kids.Count; i++)
        {
            h += kids[i].sizeDelta.y + (i > 0 ? spacing : 0);
            w = MathF.Max(w, kids[i].sizeDelta.x);
        }
        return new Vector2(w + padding.horizontal, h);
    }
}
