using System.Numerics;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Scene;

namespace Skirmish.Engine.UI;

/// <summary>
/// Places its active children one after another along an axis, with padding, spacing and an
/// alignment of the whole row or column. With child-size control it also sizes the children:
/// along the axis to their preferred size, across it to the group's inner size. With
/// <see cref="fitToContent"/> the group's own size along the axis grows to hold them (a scroll
/// list's content).
/// </summary>
public abstract class LayoutGroup : UIBehaviour
{
    private readonly List<RectTransform> items = new();
    private readonly List<float> sizes = new();

    public RectOffset padding;
    public float spacing;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;
    public bool childControlWidth = true;
    public bool childControlHeight = true;
    public bool fitToContent;

    /// <summary>Size the children take along the axis, padding included, in canvas units (last layout).</summary>
    public float ContentLength { get; private set; }

    private protected abstract bool Vertical { get; }

    internal override void BeforeChildrenLayout(UiSystem ui, Rect rect, float scale)
    {
        float s = scale > 0f ? scale : 1f;
        Arrange(ui, new Vector2(rect.width / s, rect.height / s), s);
    }

    /// <summary>Sets the fitted size now, before the parent lays this object out (used by scroll views).</summary>
    internal void FitNow(UiSystem ui, float width, float scale)
    {
        if (!fitToContent) return;
        Collect();
        float along = Measure(ui, width, scale);
        var rt = GetComponent<RectTransform>();
        if (rt is null) return;
        if (Vertical) rt.sizeDelta = rt.sizeDelta with { Y = along };
        else rt.sizeDelta = rt.sizeDelta with { X = along };
    }

    private void Collect()
    {
        items.Clear();
        foreach (var child in transform.ChildList)
        {
            if (!child.gameObject.activeSelf) continue;
            var rt = child.gameObject.GetComponent<RectTransform>();
            if (rt is null || child.gameObject.GetComponent<LayoutElement>() is { ignoreLayout: true }) continue;
            items.Add(rt);
        }
    }

    private float Measure(UiSystem ui, float crossWidth, float scale)
    {
        sizes.Clear();
        float total = Vertical ? padding.vertical : padding.horizontal;
        float innerCross = Vertical ? crossWidth - padding.horizontal : crossWidth - padding.vertical;
        for (int i = 0; i < items.Count; i++)
        {
            float size = Preferred(ui, items[i], innerCross, scale);
            sizes.Add(size);
            total += size + (i > 0 ? spacing : 0f);
        }
        return total;
    }

    private float Preferred(UiSystem ui, RectTransform rt, float innerCross, float scale)
    {
        var le = rt.gameObject.GetComponent<LayoutElement>();
        bool control = Vertical ? childControlHeight : childControlWidth;
        if (Vertical)
        {
            if (le is { preferredHeight: >= 0f }) return le.preferredHeight;
            if (control && rt.gameObject.GetComponent<Text>() is { } t) return t.PreferredHeight(ui, childControlWidth ? innerCross : rt.sizeDelta.X, scale);
            return rt.sizeDelta.Y;
        }
        if (le is { preferredWidth: >= 0f }) return le.preferredWidth;
        if (control && rt.gameObject.GetComponent<Text>() is { } tx) return tx.PreferredWidth(ui, scale);
        return rt.sizeDelta.X;
    }

    private void Arrange(UiSystem ui, Vector2 size, float scale)
    {
        Collect();
        float cross = Vertical ? size.X : size.Y;
        float length = Measure(ui, cross, scale);
        ContentLength = length;
        var rt = GetComponent<RectTransform>();
        if (fitToContent && rt is not null)
        {
            // Fitting after the rect is computed only changes the next frame; scroll views call FitNow first.
            if (Vertical) rt.sizeDelta = rt.sizeDelta with { Y = length };
            else rt.sizeDelta = rt.sizeDelta with { X = length };
        }

        float available = Vertical ? size.Y : size.X;
        int column = (int)childAlignment % 3, row = (int)childAlignment / 3;
        float alongAlign = Vertical ? row * 0.5f : column * 0.5f;
        float crossAlign = Vertical ? column * 0.5f : row * 0.5f;
        float pos = (Vertical ? padding.top : padding.left) + MathF.Max(0f, available - length) * alongAlign;
        float crossStart = Vertical ? padding.left : padding.top;
        float innerCross = cross - (Vertical ? padding.horizontal : padding.vertical);

        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            float along = sizes[i];
            bool controlCross = Vertical ? childControlWidth : childControlHeight;
            float crossSize = controlCross ? innerCross : (Vertical ? item.sizeDelta.X : item.sizeDelta.Y);
            float crossPos = crossStart + (innerCross - crossSize) * crossAlign;
            item.anchorMin = item.anchorMax = item.pivot = Vector2.Zero;
            if (Vertical)
            {
                item.sizeDelta = new Vector2(crossSize, along);
                item.anchoredPosition = new Vector2(crossPos, pos);
            }
            else
            {
                item.sizeDelta = new Vector2(along, crossSize);
                item.anchoredPosition = new Vector2(pos, crossPos);
            }
            pos += along + spacing;
        }
    }
}
