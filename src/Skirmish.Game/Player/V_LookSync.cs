using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Scene;
using Skirmish.Engine.Timing;

namespace Skirmish.Game.Player;

/// <summary>
/// Tells the other players where an avatar looks: the owner streams its vertical look angle and
/// aim weight, and every copy smooths what it received, so remote aim poses move without steps.
/// </summary>
public sealed class V_LookSync : NetworkBehaviour, IStreamObserver
{
    /// <summary>Smoothing rate: each frame the values close this many times the frame time of the gap.</summary>
    public const float SmoothingRate = 9f;

    /// <summary>No owner looks further than this; larger streamed angles are bounded to it.</summary>
    public const float MaxStreamedAngle = 90f;

    public PlayerMyController? player_controller;
    public Transform[] upperBodyChain = [];
    public float v_look_angel_network;
    public float v_look_angel_lerp;
    public float aimingWeightControl_network;
    public float aimingWeightControl_lerp;
    public bool move;

    protected override void Awake() => player_controller = GetComponent<PlayerMyController>();

    protected override void Update()
    {
        float t = SmoothingRate * Time.deltaTime;
        v_look_angel_lerp = Mathf.Lerp(v_look_angel_lerp, v_look_angel_network, t);
        aimingWeightControl_lerp = Mathf.Lerp(aimingWeightControl_lerp, aimingWeightControl_network, t);
    }

    public void OnSerializeView(NetStream stream)
    {
        if (stream.IsWriting)
        {
            stream.Write(player_controller?.V_LookAngle ?? 0f);
            stream.Write(player_controller?.aimingWeightControl ?? 0f);
            return;
        }
        float angle = stream.ReadFloat();
        float weight = stream.ReadFloat();
        if (stream.Failed || !float.IsFinite(angle) || !float.IsFinite(weight)) return;
        v_look_angel_network = Mathf.Clamp(angle, -MaxStreamedAngle, MaxStreamedAngle);
        aimingWeightControl_network = Mathf.Clamp01(weight);
    }
}
