using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using Skirmish.Engine.Timing;
using Skirmish.Engine.UI;
using Skirmish.Game.Combat;

namespace Skirmish.Game.Hud;

/// <summary>
/// A ring of marks around the crosshair; when the local avatar is hurt, the marks on the side the
/// damage came from glow red and fade, ahead at the top of the ring, behind at the bottom.
/// </summary>
public sealed class DamageIndicator : Component, IDamageDirection
{
    private static readonly ContextLocal<DamageIndicator?> instance = new();

    public const float FadeTime = 1.4f;

    public static DamageIndicator? Instance { get => instance.Value; private set => instance.Value = value; }

    public Image[] marks = [];

    private readonly float[] glow = new float[16];
    private static readonly Color Hurt = new(0.95f, 0.12f, 0.08f, 0.85f);

    protected override void Awake()
    {
        Instance = this;
        CombatHud.DamageDirection = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        if (CombatHud.DamageDirection == this) CombatHud.DamageDirection = null;
    }

    /// <summary>Lights the marks facing <paramref name="source"/>, seen from the main camera.</summary>
    public void Report(Vector3 source)
    {
        if (Camera.main is not { } cam || marks.Length == 0) return;
        var to = source - cam.transform.position;
        var f = cam.transform.forward;
        var r = cam.transform.right;
        float angle = MathF.Atan2(Vector3.Dot(to, r), Vector3.Dot(to, f));
        for (int i = 0; i < marks.Length && i < glow.Length; i++)
        {
            float markAngle = i * MathF.Tau / marks.Length;
            float diff = MathF.Abs(MathF.IEEERemainder(angle - markAngle, MathF.Tau));
            glow[i] = MathF.Max(glow[i], Math.Clamp(1f - diff / 0.9f, 0f, 1f));
        }
    }

    /// <summary>How strongly mark <paramref name="i"/> glows (0 to 1).</summary>
    public float Glow(int i) => (uint)i < (uint)glow.Length ? glow[i] : 0f;

    protected override void Update()
    {
        float fade = Time.deltaTime / FadeTime;
        for (int i = 0; i < marks.Length && i < glow.Length; i++)
        {
            glow[i] = MathF.Max(0f, glow[i] - fade);
            marks[i].color = Hurt.WithAlpha(Hurt.a * glow[i]);
        }
    }
}
