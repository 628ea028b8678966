using Skirmish.Engine.Core;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Scene;
using Skirmish.Engine.Timing;
using Skirmish.Engine.UI;

namespace Skirmish.Game.Combat;

/// <summary>
/// The HUD's weapon line beside the ammunition, and the short notice of a pick-up under the
/// crosshair, which fades out by itself.
/// </summary>
public sealed class WeaponHud : Component
{
    public const float NoticeSeconds = 2.5f;
    public const float NoticeFade = 0.6f;

    private static readonly ContextLocal<WeaponHud?> instance = new();

    public static WeaponHud? Instance { get => instance.Value; private set => instance.Value = value; }

    public Text? weapon_name;
    public Text? notice;
    public Color notice_colour = Color.white;

    private float noticeUntil = float.NegativeInfinity;

    public bool NoticeShown => notice is { } n && n.gameObject.activeSelf;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Names the drawn weapon; the same string again changes nothing.</summary>
    public void ShowWeapon(string name)
    {
        if (weapon_name is { } t && !ReferenceEquals(t.text, name) && t.text != name) t.text = name;
    }

    public void Notice(string text)
    {
        if (notice is not { } n) return;
        n.text = text;
        n.color = notice_colour;
        n.gameObject.SetActive(true);
        noticeUntil = Time.time + NoticeSeconds;
    }

    protected override void Update()
    {
        if (notice is not { } n || !n.gameObject.activeSelf) return;
        float left = noticeUntil - Time.time;
        if (left <= 0f)
        {
            n.gameObject.SetActive(false);
            return;
        }
        var c = notice_colour;
        n.color = new Color(c.r, c.g, c.b, c.a * Math.Clamp(left / NoticeFade, 0f, 1f));
    }
}
