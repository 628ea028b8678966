namespace Skirmish.Engine.UI;

/// <summary>How an immediate-mode label is drawn. Read when the label is drawn, so changing it later does not change earlier labels.</summary>
public sealed class GUIStyle
{
    public GUIStyleState normal = new();
    /// <summary>Font size in pixels.</summary>
    public int fontSize = 14;
    public FontStyle fontStyle = FontStyle.Normal;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool wordWrap;
    public bool richText = true;

    public GUIStyle() { }

    public GUIStyle(GUIStyle other)
    {
        normal = new GUIStyleState { textColor = other.normal.textColor };
        fontSize = other.fontSize;
        fontStyle = other.fontStyle;
        alignment = other.alignment;
        wordWrap = other.wordWrap;
        richText = other.richText;
    }
}
