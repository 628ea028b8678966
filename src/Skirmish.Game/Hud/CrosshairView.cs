using System.Numerics;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Scene;
using Skirmish.Engine.Timing;
using Skirmish.Engine.UI;
using Skirmish.Game.Combat;
using Skirmish.Game.Core;

namespace Skirmish.Game.Hud;

/// <summary>
/// The crosshair: its four lines open with the drawn weapon's spread (wider while moving), and a
/// hit marker flashes when a shot strikes an avatar or an enemy.
/// </summary>
public sealed class CrosshairView : Component
{
    public const float MinGap = 6f;
    public const float HitMarkerTime = 0.25f;

    /// <summary>Up, down, left, right.</summary>
    public RectTransform[] lines = [];
    public Image[] hit_marks = [];

    /// <summary>Screen height in canvas units that the spread fraction is measured against.</summary>
    public float referenceHeight = 720f;

    private WeaponManager? watched;
    private float gap = MinGap;
    private float hitUntil = float.NegativeInfinity;

    public float Gap => gap;
    public bool HitMarkerShown => Time.time < hitUntil;

    protected override void OnDestroy() => Watch(null);

    protected override void Update()
    {
        var avatar = GameManager.Instance?.player;
        var weapons = avatar.IsAlive() ? avatar!.GetComponent<WeaponManager>() : null;
        if (weapons != watched) Watch(weapons);
        float goal = MinGap + (weapons?.CurrentSpread ?? 0f) * referenceHeight;
        gap = Mathf.MoveTowards(gap, goal, 120f * Time.deltaTime);
        if (lines.Length == 4)
        {
            lines[0].anchoredPosition = new Vector2(0f, -gap - 4f);
            lines[1].anchoredPosition = new Vector2(0f, gap + 4f);
            lines[2].anchoredPosition = new Vector2(-gap - 4f, 0f);
            lines[3].anchoredPosition = new Vector2(gap + 4f, 0f);
        }
        float a = HitMarkerShown ? 1f - (Time.time - (hitUntil - HitMarkerTime)) / HitMarkerTime : 0f;
        foreach (var m in hit_marks) m.color = new Color(1f, 0.25f, 0.2f, Math.Clamp(a, 0f, 1f));
    }

    private void Watch(WeaponManager? weapons)
    {
        if (watched is not null) watched.HitConfirmed -= OnHit;
        watched = weapons;
        if (watched is not null) watched.HitConfirmed += OnHit;
    }

    private void OnHit() => hitUntil = Time.time + HitMarkerTime;
}
