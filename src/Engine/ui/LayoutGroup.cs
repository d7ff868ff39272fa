using System.Numerics;
using MonsterTruck.Engine.Core;

namespace MonsterTruck.Engine.UI;

public enum LayoutAxis { Vertical, Horizontal, Grid }

/// <summary>
/// Arranges the active children in a column, a row or a grid, each at its own size (or at
/// the grid's cell size), during layout; with <see cref="fitContent"/> the group grows or
/// shrinks along its main axis to hold them (a scroll view's content).
/// </summary>
public sealed class LayoutGroup : Behaviour
{
    public LayoutAxis axis = LayoutAxis.Vertical;
    public float spacing = 8f;
    /// <summary>Left, top, right, bottom.</summary>
    public Vector4 padding;
    /// <summary>Children of a column take the full width, of a row the full height.</summary>
    public bool stretchCrossAxis = true;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;
    public Vector2 cellSize = new(100, 100);
    /// <summary>Grid columns; 0 fits as many as the width holds.</summary>
    public int columns;
    public bool fitContent;

    [NoClone] private readonly List<RectTransform> items = new();

    private void Collect()
    {
        items.Clear();
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var go = t.GetChild(i).gameObject;
            if (!go.activeSelf) continue;
            var rt = go.GetComponent<RectTransform>();
            if (rt != null) items.Add(rt);
        }
    }

    private int Columns(float width)
    {
        if (columns > 0) return columns;
        float inner = width - padding.X - padding.Z;
        return Math.Max(1, (int)MathF.Floor((inner + spacing) / (cellSize.X + spacing)));
    }

    /// <summary>Before the group's own rectangle is computed: its size along the main axis from its children.</summary>
    internal void FitSize(RectTransform self, Rect parent)
    {
        if (!fitContent) return;
        Collect();
        var selfRect = self.CalculateRect(parent);
        switch (axis)
        {
            case LayoutAxis.Vertical:
                {
                    float h = padding.Y + padding.W;
                    for (int i = 0; i < items.Count; i++) h += items[i].sizeDelta.Y + (i > 0 ? spacing : 0);
                    self.sizeDelta = new Vector2(self.sizeDelta.X, h - parent.height * (self.anchorMax.Y - self.anchorMin.Y));
                    break;
                }
            case LayoutAxis.Horizontal:
                {
                    float w = padding.X + padding.Z;
                    for (int i = 0; i < items.Count; i++) w += items[i].sizeDelta.X + (i > 0 ? spacing : 0);
                    self.sizeDelta = new Vector2(w - parent.width * (self.anchorMax.X - self.anchorMin.X), self.sizeDelta.Y);
                    break;
                }
            default:
                {
                    int cols = Columns(selfRect.width);
                    int rows = (items.Count + cols - 1) / cols;
                    float h = padding.Y + padding.W + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing;
                    self.sizeDelta = new Vector2(self.sizeDelta.X, h - parent.height * (self.anchorMax.Y - self.anchorMin.Y));
                    break;
                }
        }
    }

    /// <summary>After the group's own rectangle is known: places each child by setting its anchors to the top-left corner.</summary>
    internal void Arrange(Rect own)
    {
        Collect();
        if (items.Count == 0) return;
        var align = childAlignment.Fraction();
        float innerW = own.width - padding.X - padding.Z, innerH = own.height - padding.Y - padding.W;
        switch (axis)
        {
            case LayoutAxis.Vertical:
                {
                    float total = -spacing;
                    foreach (var it in items) total += it.sizeDelta.Y + spacing;
                    float y = padding.Y + MathF.Max(0, innerH - total) * align.Y;
                    foreach (var it in items)
                    {
                        float w = stretchCrossAxis ? innerW : it.sizeDelta.X;
                        float x = padding.X + (innerW - w) * align.X;
                        PlaceAt(it, x, y, w, it.sizeDelta.Y);
                        y += it.sizeDelta.Y + spacing;
                    }
                    break;
                }
            case LayoutAxis.Horizontal:
                {
                    float total = -spacing;
                    foreach (var it in items) total += it.sizeDelta.X + spacing;
                    float x = padding.X + MathF.Max(0, innerW - total) * align.X;
                    foreach (var it in items)
                    {
                        float h = stretchCrossAxis ? innerH : it.sizeDelta.Y;
                        float y = padding.Y + (innerH - h) * align.Y;
                        PlaceAt(it, x, y, it.sizeDelta.X, h);
                        x += it.sizeDelta.X + spacing;
                    }
                    break;
                }
            default:
                {
                    int cols = Columns(own.width);
                    int usedCols = Math.Min(cols, items.Count);
                    float rowW = usedCols * cellSize.X + (usedCols - 1) * spacing;
                    float x0 = padding.X + MathF.Max(0, innerW - rowW) * align.X;
                    for (int i = 0; i < items.Count; i++)
                    {
                        int c = i % cols, r = i / cols;
                        PlaceAt(items[i], x0 + c * (cellSize.X + spacing), padding.Y + r * (cellSize.Y + spacing), cellSize.X, cellSize.Y);
                    }
                    break;
                }
        }
    }

    private static void PlaceAt(RectTransform rt, float x, float y, float w, float h)
    {
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.sizeDelta = new Vector2(w, h);
        rt.anchoredPosition = new Vector2(x + w * rt.pivot.X, y + h * rt.pivot.Y);
    }
}
