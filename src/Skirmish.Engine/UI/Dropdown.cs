/*
 * Keeps a list of options with the index of the chosen one, and builds a temporary item list on
 * the outermost canvas when clicked. Show creates a blocker, a scrolling panel and one button per
 * option; an item's button goes through Choose, which closes the list and then sets value. An open
 * list is a snapshot, so later option changes appear only after it is closed and opened again.
 * Disabling or destroying the control also closes the list.
 */
using System.Numerics;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Scene;
using Skirmish.Engine.UI.Events;

namespace Skirmish.Engine.UI;

/// <summary>
/// A closed box showing the chosen option that opens a list on click. The list is built on the
/// canvas above everything else in it, with a see-through blocker behind it: clicking an item
/// chooses it, clicking anywhere else closes the list.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    /// <summary>Most items shown at once; longer lists scroll.</summary>
    public const int MaxVisibleItems = 6;

    /// <summary>
    /// Index into options, or -1 after ClearSelection. 0 can also mean that there are no options,
    /// so check the count before indexing.
    /// </summary>
    private int current;
    private GameObject? list;

    public List<OptionData> options { get; } = new();

    /// <summary>Shows the chosen option's text.</summary>
    public Text? captionText;

    public Color listColor = new(0.15f, 0.15f, 0.15f, 0.95f);
    public Color itemColor = new(1f, 1f, 1f, 0f);
    public Color chosenItemColor = new(1f, 1f, 1f, 0.2f);
    public Color itemTextColor = Color.white;

    /// <summary>Item height in canvas units; the dropdown's own height when 0.</summary>
    public float itemHeight;

    public UiEvent<int> onValueChanged { get; } = new();

    public bool IsExpanded => list is not null;

    /// <summary>The open list's root, for tests and styling, or null.</summary>
    public GameObject? ListObject => list;

    public int value
    {
        get => current;
        set
        {
            // With 3 options, 7 becomes 2 and -5 becomes 0, so only ClearSelection can produce -1.
            // An unchanged index returns without an event.
            int v = options.Count == 0 ? 0 : Math.Clamp(value, 0, options.Count - 1);
            if (v == current) return;
            current = v;
            RefreshShownValue();
            onValueChanged.Invoke(current);
        }
    }

    public void SetValueWithoutNotify(int v)
    {
        current = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        RefreshShownValue();
    }

    /// <summary>Shown while no option is chosen (after <see cref="ClearSelection"/>): a default that is not one of the options.</summary>
    public string noneText = "";

    /// <summary>Shows <see cref="noneText"/> until the player picks an option; picking any option, the first included, then reports it.</summary>
    public void ClearSelection()
    {
        current = -1;
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) options.Add(new OptionData(t ?? ""));
        RefreshShownValue();
    }

    /// <summary>
    /// Falls back to index 0 without raising onValueChanged. This also undoes ClearSelection, so
    /// call that afterwards if noneText should show.
    /// </summary>
    public void ClearOptions()
    {
        options.Clear();
        current = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        if (captionText is null) return;
        captionText.text = current < 0 ? noneText : current < options.Count ? options[current].text : "";
    }

    protected internal override void Start() => RefreshShownValue();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable) return;
        if (IsExpanded) Hide();
        else Show();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    protected internal override void OnDestroy() => Hide();

    public void Show()
    {
        if (list is not null || options.Count == 0) return;
        var canvas = RootCanvas();
        var rt = GetComponent<RectTransform>();
        if (canvas is null || rt is null) return;
        float scale = canvas.scaleFactor > 0f ? canvas.scaleFactor : 1f;
        // ScreenRect is in window pixels with y down, while the list is placed in canvas units,
        // hence the divisions by scale.
        var own = rt.ScreenRect;
        // The minimum of 20 applies only to the height derived from the box, not to an explicit
        // itemHeight.
        float itemH = itemHeight > 0f ? itemHeight : MathF.Max(20f, own.height / scale);
        int visible = Math.Min(options.Count, MaxVisibleItems);
        float height = visible * itemH;
        float top = own.yMax / scale;
        // Flips only when the list would pass the bottom edge and fits above. With scale 1, a
        // window 720 high, a box from 600 to 630 and a height of 180, 810 passes 720 and 420 is
        // not negative, so top becomes 420.
        if ((own.yMax + height * scale) > canvas.screenSize.Y && own.y - height * scale >= 0f) top = own.y / scale - height; // open upwards

        list = new GameObject("Dropdown List", canvas.transform);
        var blocker = new GameObject("Blocker", list.transform);
        blocker.AddComponent<RectTransform>().Stretch();
        blocker.AddComponent<Image>().color = Color.clear;
        blocker.AddComponent<EventTrigger>().onPointerClick.AddListener(Hide);
        list.AddComponent<RectTransform>().Stretch();

        var panel = new GameObject("Panel", list.transform);
        panel.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(own.x / scale, top), new Vector2(own.width / scale, height));
        panel.AddComponent<Image>().color = listColor;
        var scroll = panel.AddComponent<ScrollRect>();

        var content = new GameObject("Content", panel.transform);
        var contentRect = content.AddComponent<RectTransform>();
        contentRect.anchorMin = Vector2.Zero;
        contentRect.anchorMax = new Vector2(1f, 0f);
        contentRect.pivot = Vector2.Zero;
        contentRect.sizeDelta = new Vector2(0f, options.Count * itemH);
        var layout = content.AddComponent<VerticalLayoutGroup>();
        layout.fitToContent = true;
        scroll.content = contentRect;

        float fontSize = captionText?.fontSize ?? 14f;
        for (int i = 0; i < options.Count; i++)
        {
            // A copy per iteration: the lambda would otherwise capture the loop's single i, and
            // every item would choose options.Count.
            int index = i;
            var item = new GameObject($"Item {i}: {options[i].text}", content.transform);
            item.AddComponent<RectTransform>().sizeDelta = new Vector2(0f, itemH);
            item.AddComponent<LayoutElement>().preferredHeight = itemH;
            item.AddComponent<Image>().color = i == current ? chosenItemColor : itemColor;
            item.AddComponent<Button>().onClick.AddListener(() => Choose(index));
            var label = new GameObject("Item Label", item.transform);
            var lrt = label.AddComponent<RectTransform>().Stretch();
            lrt.sizeDelta = new Vector2(-16f, 0f);
            var text = label.AddComponent<Text>();
            text.text = options[i].text;
            text.supportRichText = false;
            text.fontSize = fontSize;
            text.color = itemTextColor;
            text.alignment = TextAnchor.MiddleLeft;
            text.wrap = false;
        }
        // 1 is the top. Ten options with index 3 chosen give 1 - 3/9, about 0.67; index 9 gives 0.
        // The division runs only with more than MaxVisibleItems options, so the divisor is never
        // 0.
        scroll.verticalNormalizedPosition = 1f - (options.Count <= visible ? 0f : (float)Math.Max(0, current) / (options.Count - 1));
    }

    public void Hide()
    {
        if (list is null) return;
        var l = list;
        // Cleared before the objects are switched off, so IsExpanded is already false and a nested
        // Hide returns at once.
        list = null;
        l.SetActive(false);
        Destroy(l);
    }

    private void Choose(int index)
    {
        // Closed first, so onValueChanged listeners see a collapsed control and can open it again.
        Hide();
        value = index;
    }

    /// <summary>
    /// Walks to the top of the hierarchy, overwriting earlier matches, so the outermost canvas wins
    /// over nested ones. Without a canvas it returns null and Show does nothing.
    /// </summary>
    private Canvas? RootCanvas()
    {
        Canvas? found = null;
        for (var t = transform; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { } c) found = c;
        return found;
    }
}
