/*
 * Checks the rectangles that RectTransform and the layout components arrive at, by building a
 * small hierarchy, running Frame() and reading rect. The first tests cover a single rectangle
 * placed by anchors, pivot, position and size against its parent, or against the screen when it
 * has none. The next ones cover the vertical, horizontal and grid layouts, which place their
 * children and, with fitContent, size their own object. The last one checks that these values and
 * a button's target carry over to an instantiated copy. Properties are set before Frame(), since
 * the expected rectangles are those of the layout done in that frame.
 */
using System.Numerics;
using Quarrix.Runtime.UI;

namespace Quarrix.Runtime.Tests.UI;

public sealed class LayoutTests : UiFixture
{
    // Parent rectangle 200 × 100 at (100, 50); rectangles are (x, y, w, h) with y down.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 40f, 20f, 180f, 90f, 40f, 20f)]     // centred, fixed size
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 5f, 40f, 20f, 110f, 55f, 40f, 20f)]            // top-left corner, offset
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -5f, 40f, 20f, 250f, 125f, 40f, 20f)]         // bottom-right corner, pivot there
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 100f, 50f, 200f, 100f)]         // stretched over the parent
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -10f, 110f, 55f, 180f, 90f)]      // stretched, inset 10 / 5
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 0f, 0f, 30f, 100f, 50f, 200f, 30f)]           // top bar: stretch x only
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 1f, 5f, 0f, 40f, 20f, 205f, 80f, 40f, 20f)]     // pivot bottom-left at the centre
    public void AnchorsPivotAndSizePlaceTheRectangle(float minX, float minY, float maxX, float maxY, float pivX, float pivY,
        float posX, float posY, float sizeX, float sizeY, float x, float y, float w, float h)
    {
        // The size is the anchor span plus sizeDelta, and the pivot point lies at its share of the
        // span plus anchoredPosition; the top-left corner is that point less the pivot's share of
        // the size. For the last row the anchors give (200, 100), the offset makes x 205, and
        // pivot (0, 1) takes the full height off y: 100 - 20 = 80. A negative sizeDelta on
        // stretched anchors insets the rectangle, as 200 - 20 = 180 shows.
        var parent = Panel("parent", new Rect(100, 50, 200, 100));
        var go = new GameObject("child");
        go.transform.SetParent(parent.transform);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = new Vector2(minX, minY);
        rt.anchorMax = new Vector2(maxX, maxY);
        rt.pivot = new Vector2(pivX, pivY);
        rt.anchoredPosition = new Vector2(posX, posY);
        rt.sizeDelta = new Vector2(sizeX, sizeY);

        Frame();

        Assert.Equal(new Rect(100, 50, 200, 100), parent.rect);
        Assert.Equal(new Rect(x, y, w, h), rt.rect);
    }

    [Fact]
    public void AScreenResizeMovesAnchoredRectanglesInTheSameFrame()
    {
        // Neither object has a parent, so the anchors refer to the screen. With y down, anchors at
        // y = 1 hold the bottom edge: on 1280 × 720 the bar is 1280 - 20 = 1260 wide and its top
        // is 720 - 40 = 680.
        var bar = new GameObject("bar").AddComponent<RectTransform>();
        bar.anchorMin = new Vector2(0, 1);
        bar.anchorMax = new Vector2(1, 1);
        bar.pivot = new Vector2(0.5f, 1);
        bar.sizeDelta = new Vector2(-20, 40);
        var corner = new GameObject("corner").AddComponent<RectTransform>();
        corner.anchorMin = corner.anchorMax = corner.pivot = Vector2.One;
        corner.sizeDelta = new Vector2(60, 60);
        Frame();
        Assert.Equal(new Rect(10, 680, 1260, 40), bar.rect);
        Assert.Equal(new Rect(1220, 660, 60, 60), corner.rect);

        // Nothing on the two transforms changes from here on, so a rectangle kept from the first
        // frame would fail. The same anchors now give a width of 800 - 20 = 780 and a top of 600 -
        // 40 = 560.
        Screen.width = 800;
        Screen.height = 600;
        Frame();

        Assert.Equal(new Rect(10, 560, 780, 40), bar.rect);
        Assert.Equal(new Rect(740, 540, 60, 60), corner.rect);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 0.25f)]
    public void OffsetsMoveOneCornerAndKeepTheOther(float pivX, float pivY)
    {
        var parent = Panel("parent", new Rect(0, 0, 400, 300));
        var go = new GameObject("child");
        go.transform.SetParent(parent.transform);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = new Vector2(0.25f, 0.25f);
        rt.anchorMax = new Vector2(0.75f, 0.75f);
        rt.pivot = new Vector2(pivX, pivY);
        // offsetMin is the distance of the top-left corner from the anchor span's top-left,
        // offsetMax that of the bottom-right corner from its bottom-right. The corners become
        // (110, 95) and (270, 185), hence 160 × 90. Setting the second must leave the first alone,
        // whichever pivot is in use.
        rt.offsetMin = new Vector2(10, 20);
        rt.offsetMax = new Vector2(-30, -40);
        Frame();
        // The anchor span is (100, 75) … (300, 225).
        Assert.Equal(new Rect(110, 95, 160, 90), rt.rect);
        Assert.Equal(new Vector2(10, 20), rt.offsetMin);
        Assert.Equal(new Vector2(-30, -40), rt.offsetMax);
    }

    /// <summary>The inventory's shape: a container with a vertical layout holding rows, each row a horizontal layout of cells.</summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(5, 0, 5)]
    [InlineData(6, 1, 0)]
    [InlineData(22, 3, 4)]
    public void InventoryCellKSitsInRowKDivColumnsAndTheContainerKeepsItsSize(int k, int row, int column)
    {
        // 23 cells make three full rows and a fourth with five, so the highest index, 22, tests a
        // row that is not full.
        const int columns = 6, cells = 23;
        var container = Panel("InvList", new Rect(100, 80, 73 * columns, 32 * 4));
        container.gameObject.AddComponent<VerticalLayout>().spacing = 4;
        var cellRects = new List<RectTransform>();
        RectTransform? rowRt = null;
        for (int i = 0; i < cells; i++)
        {
            // Starts a new row at cells 0, 6, 12 and 18; rowRt then stays the parent for the cells
            // up to the next start.
            if (i % columns == 0)
            {
                rowRt = Panel($"row {i / columns}", new Rect(0, 0, 73 * columns, 64), container.transform);
                rowRt.gameObject.AddComponent<HorizontalLayout>().spacing = 9;
            }
            cellRects.Add(Panel($"cell {i}", new Rect(0, 0, 64, 64), rowRt!.transform));
        }
        // Set after the build, as the inventory does: the group must not resize its own object.
        container.sizeDelta = new Vector2(438, 128);

        Frame();

        // The steps are size plus spacing: 64 + 9 = 73 across and 64 + 4 = 68 down. Cell 22 in row
        // 3, column 4 lands at (392, 284), below the container's bottom edge at 208, and still the
        // container keeps its height of 128.
        Assert.Equal(new Rect(100 + column * 73, 80 + row * 68, 64, 64), cellRects[k].rect);
        Assert.Equal(new Rect(100, 80, 438, 128), container.rect);
    }

    [Theory]
    [InlineData(4, 0, 0, 0)]
    [InlineData(4, 3, 3, 0)]
    [InlineData(4, 9, 1, 2)]
    [InlineData(0, 9, 1, 2)]   // as many as fit: (516 + 10) / (100 + 10) → 4 columns
    [InlineData(0, 4, 0, 1)]
    public void GridPlacesActiveChildKInColumnKModColumns(int columns, int k, int column, int row)
    {
        var grid = Panel("grid", new Rect(20, 30, 520, 600));
        var layout = grid.gameObject.AddComponent<GridLayout>();
        layout.columns = columns;
        layout.cellSize = new Vector2(100, 50);
        layout.spacing = new Vector2(10, 5);
        // The first value is the left padding and the third the top one, which is why the cells
        // below start at 20 + 4 = 24 and 30 + 6 = 36.
        layout.padding = new RectOffset(4, 0, 6, 0);
        var cells = new List<RectTransform>();
        for (int i = 0; i < 12; i++)
        {
            // An inactive child takes no cell.
            if (i == 2) Panel("hidden", default, grid.transform).gameObject.SetActive(false);
            // The 7 × 7 size is there to be overwritten by cellSize. With the hidden child
            // inserted before cell 2, cell 3 would slip to column 0 of row 1 if inactive children
            // were counted.
            cells.Add(Panel($"cell {i}", new Rect(0, 0, 7, 7), grid.transform));
        }

        Frame();

        Assert.Equal(new Rect(24 + column * 110, 36 + row * 55, 100, 50), cells[k].rect);
    }

    [Fact]
    public void AFittingGroupTakesItsContentSizeAndAlignmentPlacesTheRun()
    {
        var outer = Panel("outer", new Rect(0, 0, 500, 300));
        var v = outer.gameObject.AddComponent<VerticalLayout>();
        v.childAlignment = TextAnchor.UpperCenter;
        // The 1 × 1 size must give way to the fitted 120 × 40 before the outer group centres it.
        // (500 - 120) / 2 = 190, while centring the old width would give 249.5.
        var inner = Panel("inner", new Rect(0, 0, 1, 1), outer.transform);
        var h = inner.gameObject.AddComponent<HorizontalLayout>();
        h.fitContent = true;
        h.spacing = 10;
        h.padding = RectOffset.All(5);
        var a = Panel("a", new Rect(0, 0, 40, 30), inner.transform);
        var b = Panel("b", new Rect(0, 0, 60, 20), inner.transform);
        h.childAlignment = TextAnchor.MiddleLeft;

        Frame();

        // Content 40 + 10 + 60 = 110 wide, 30 high, plus padding 5 all round; centred in the 500-wide column.
        Assert.Equal(new Rect(190, 0, 120, 40), inner.rect);
        Assert.Equal(new Rect(195, 5, 40, 30), a.rect);
        // x is 190 + 5 + 40 + 10 = 245. MiddleLeft centres the lower child in the 30 high content:
        // 5 + (30 - 20) / 2 = 10.
        Assert.Equal(new Rect(245, 10, 60, 20), b.rect);
    }

    [Fact]
    public void PlacementAndButtonTargetsSurviveInstantiate()
    {
        var template = GameObject.CreateTemplate("cell");
        var rt = template.AddComponent<RectTransform>();
        rt.anchorMin = new Vector2(0.1f, 0.2f);
        rt.anchorMax = new Vector2(0.3f, 0.4f);
        rt.pivot = new Vector2(0, 1);
        rt.anchoredPosition = new Vector2(7, 8);
        rt.sizeDelta = new Vector2(16, 32);
        var probe = template.AddComponent<ClickProbe>();
        probe.label = "copy";
        var button = template.AddComponent<Button>();
        button.SetTarget(probe, nameof(ClickProbe.Pressed));
        var overlay = GameObject.CreateTemplate("lock");
        overlay.transform.SetParent(template.transform);
        overlay.AddComponent<Image>().color = new Color(0, 0, 0, 0.5f);

        var copy = GameObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var crt = copy.GetComponent<RectTransform>()!;
        var cb = copy.GetComponent<Button>()!;

        Assert.Equal((rt.anchorMin, rt.anchorMax, rt.pivot, rt.anchoredPosition, rt.sizeDelta),
            (crt.anchorMin, crt.anchorMax, crt.pivot, crt.anchoredPosition, crt.sizeDelta));
        // The reference has to point at the copy's own probe; one still aimed at the template
        // would send the copy's clicks there.
        Assert.Same(copy.GetComponent<ClickProbe>(), cb.target);
        Assert.Equal(nameof(ClickProbe.Pressed), cb.method);
        Assert.True(cb.blocksPointer);
        // The overlay was given only an Image, yet its copy has a RectTransform to be placed by.
        Assert.NotNull(copy.transform.GetChild(0).gameObject.GetComponent<RectTransform>());

        Frame();
        // On 1280 × 720 the anchors start at (128, 144) and span 256 × 144. Pivot (0, 1) hangs the
        // rectangle from its bottom edge, 144 + 144 + 8 = 296, and taking off the height of 176
        // leaves y = 120, the same as 144 + 8 - 32.
        Assert.Equal(new Rect(128 + 7, 144 + 8 - 32, 16 + 256, 32 + 144), crt.rect);
    }
}
