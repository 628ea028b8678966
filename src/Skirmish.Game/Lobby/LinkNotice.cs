using Skirmish.Engine.Core;
using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;

namespace Skirmish.Game.Lobby;

/// <summary>
/// Opens the menu's web links, and when the desktop cannot open a browser says so on screen with the
/// address in a field, so the player can copy it (the copy button puts it on the clipboard).
/// </summary>
public sealed class LinkNotice : Component
{
    public GameObject? panel;
    public Text? message_text;
    public InputField? address_field;
    public Text? copy_caption;

    /// <summary>The address shown, or null while the notice is closed.</summary>
    public string? Address => panel is { activeSelf: true } && address_field is not null ? address_field.text : null;

    /// <summary>Hands <paramref name="url"/> to the browser; tells the player at once when that fails.</summary>
    public void Open(string url)
    {
        if (Application.OpenURL(url) is not null) Show(url);
    }

    public void Close() => panel?.SetActive(false);

    /// <summary>Opens a link through the notice on the caller's object, or straight away where there is none.</summary>
    public static void OpenFrom(Component caller, string url)
    {
        if (caller.GetComponent<LinkNotice>() is { } notice) notice.Open(url);
        else Application.OpenURL(url);
    }

    public void Copy()
    {
        if (Address is not { } address || copy_caption is null) return;
        copy_caption.text = Application.CopyToClipboard(address) ? "COPIED" : "NO CLIPBOARD";
    }

    // An opener that starts and then finds no browser tells us a moment later.
    protected override void Update()
    {
        while (Application.TryTakeUrlFailure(out var url, out _)) Show(url);
    }

    // The reason goes to the log (OpenURL writes it); the player needs to know what to do.
    private void Show(string url)
    {
        if (message_text is not null) message_text.text = "No web browser could be opened from here.\nCopy the address and open it yourself:";
        address_field?.SetTextWithoutNotify(url);
        if (copy_caption is not null) copy_caption.text = "COPY";
        panel?.SetActive(true);
    }
}
