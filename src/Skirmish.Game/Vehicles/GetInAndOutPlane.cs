using System.Numerics;
using Skirmish.Engine.Animation;
using Skirmish.Engine.Audio;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Physics.Vehicles;
using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;
using Skirmish.Game.Core;
using Skirmish.Net.Client;

namespace Skirmish.Game.Vehicles;

/// <summary>
/// The aeroplane's own part: switching the flight model between parked and flown, the aircraft
/// touch panel with its engine and air-brake buttons, the body's mass, the engine sound and the
/// exhaust effects. The throttle streams so remote copies turn their propeller.
/// </summary>
public sealed class GetInAndOutPlane : VehicleSeat, IStreamObserver
{
    public const string AirBrakesText = "Air Breaks Enabled";
    /// <summary>
    /// Set on taking the seat and swapped for ParkedMass on leaving; the same push moves a parked
    /// plane 2000 times less.
    /// </summary>
    public const float FlownMass = 1f;
    public const float ParkedMass = 2000f;

    public bool planeOccupied;
    public NetPlayer? playerInPlane;
    /// <summary>
    /// True while the air brakes are off. It mirrors the flight model's AirBrakes inverted, so code
    /// that changes one must change the other.
    /// </summary>
    public bool breakingoff = true;
    /// <summary>
    /// Engine switch as the panel button sees it; it starts false, so the first press clears
    /// Immobilized.
    /// </summary>
    public bool on;

    public AircraftFlightModel? flightModel;
    public AircraftEngineSound? engineSound;
    public AudioSource? planeAudio;
    public RotorAnimator? propeller;
    public AircraftUserControl? userControl;

    /// <summary>The exhaust effects ("Particles", "Trails"), active only while flown.</summary>
    public GameObject? particles, trails;

    public override bool Occupied { get => planeOccupied; protected set => planeOccupied = value; }
    protected override NetPlayer? SeatedPlayer { get => playerInPlane; set => playerInPlane = value; }
    protected override string EnterButton => Names.Hud.PlaneKeys;
    protected override string LeaveButton => Names.Hud.LeavePlane;
    protected override string TakenCall => Names.Rpc.planeTaken;
    protected override string FreeCall => Names.Rpc.planeFree;

    /// <summary>The enter button: takes the seat.</summary>
    public void GetInPlane() => GetIn();

    /// <summary>The leave button: releases the seat.</summary>
    public void GetOutPlane() => GetOut();

    protected override string Kind => "plane";

    // The flight model's fastest: a dive at full throttle (without one, nothing to judge by).
    protected override (float Across, float Up) TopSpeeds => flightModel is { } f ? (f.TopSpeed, f.TopSpeed) : (float.PositiveInfinity, float.PositiveInfinity);

    [RemoteCallable(From = Sender.Master)]
    public void planeTaken() => SetOccupiedFlag(true);

    [RemoteCallable(From = Sender.Master)]
    public void planeFree() => SetOccupiedFlag(false);

    protected override void Update()
    {
        if (userControl is not null) userControl.active = canDrive;
        // Skipped without a local pilot, so the speed streamed for a remote plane is not
        // overwritten.
        if (propeller is not null && flightModel is not null && canDrive)
        {
            propeller.drive = true;
            // Idles at 300 and rises with the throttle: 0.5 gives 1500 and 1 gives 2700.
            // OnSerializeView repeats the formula, so change both together.
            propeller.speed = 300f + flightModel.Throttle * 2400f;
        }
    }

    /// <summary>The panel's "Break" button.</summary>
    public void AirBreaks()
    {
        // Looked up on each press because the panel, and the label with it, is created anew for
        // each flight. Without a label the brakes still switch.
        var text = FindObject.Find(GameObject.FindWithTag(Names.Tags.PlaneControls), Names.VehicleParts.BreakingText)?.GetComponent<Text>();
        if (breakingoff)
        {
            if (flightModel is not null) flightModel.AirBrakes = true;
            breakingoff = false;
            if (text is not null) text.text = AirBrakesText;
            return;
        }
        if (flightModel is not null) flightModel.AirBrakes = false;
        breakingoff = true;
        if (text is not null) text.text = "";
    }

    /// <summary>The panel's "On/Off" button.</summary>
    public void EngineOnAndOff()
    {
        if (on)
        {
            if (flightModel is not null) flightModel.Immobilized = true;
            on = false;
            return;
        }
        if (flightModel is not null) flightModel.Immobilized = false;
        on = true;
    }

    protected override void BeforeTakeHud()
    {
        if (Body is { } rb) rb.mass = FlownMass;
        engineSound?.SwitchOn();
        ShowExhaust(true);
    }

    protected override void TakeHud()
    {
        var canvas = VehicleHud.Canvas();
        void Set(string n, bool shown) => FindObject.Find(canvas, n)?.SetActive(shown);
        Set(Names.Hud.JoyStick, false);
        // Must come before the tag lookup below, which finds this new panel in order to bind its
        // buttons.
        Instantiate(Names.Templates.MobileAircraftControls, Vector3.Zero, Quaternion.Identity);
        Set(Names.Hud.CarKeys, false);
        Set(Names.Hud.PlaneKeys, false);
        Set(Names.Hud.HeliKeys, false);
        Set(Names.Hud.SniperPanel, false);
        Set(Names.Hud.SniperAim, false);
        Set(Names.Hud.LeavePlane, true);
        VehicleHud.SetOnFootControls(false);
        var panel = GameObject.FindWithTag(Names.Tags.PlaneControls);
        // The listeners live on this panel's own buttons, so removing the panel on release also
        // drops them, and repeated flights do not stack up calls.
        FindObject.Find(panel, Names.VehicleParts.OnOff)?.GetComponent<Button>()?.onClick.AddListener(EngineOnAndOff);
        FindObject.Find(panel, Names.VehicleParts.Break)?.GetComponent<Button>()?.onClick.AddListener(AirBreaks);
    }

    protected override void AfterTake()
    {
        if (planeAudio is not null) planeAudio.volume = 1f;
        if (flightModel is not null) flightModel.Parked = false;
    }

    protected override void BeforeReleaseHud()
    {
        if (Body is { } rb) rb.mass = ParkedMass;
        engineSound?.SwitchOff();
        ShowExhaust(false);
    }

    private void ShowExhaust(bool shown)
    {
        if (particles.IsAlive()) particles!.SetActive(shown);
        if (trails.IsAlive()) trails!.SetActive(shown);
    }

    protected override void ReleaseHud()
    {
        var canvas = VehicleHud.Canvas();
        void Set(string n, bool shown) => FindObject.Find(canvas, n)?.SetActive(shown);
        Set(Names.Hud.JoyStick, true);
        // Finds the panel by its clone name rather than by its tag, so renaming the template
        // affects this step but not the button binding.
        DestroyAircraftPanel();
        Set(Names.Hud.PlaneKeys, true);
        Set(Names.Hud.LeavePlane, false);
        VehicleHud.SetOnFootControls(true);
    }

    /// <summary>Removes the aircraft touch panel at once, so no later lookup finds it.</summary>
    public static void DestroyAircraftPanel()
    {
        var panel = GameObject.Find(Names.Objects.MobileAircraftControlsClone);
        if (panel is not null) DestroyImmediate(panel);
    }

    protected override void AfterRelease()
    {
        if (planeAudio is not null) planeAudio.volume = 0f;
        if (flightModel is not null)
        {
            // Reset together with breakingoff below, so the next pilot's first press on the brake
            // button turns the brakes on.
            flightModel.AirBrakes = false;
            flightModel.Parked = true;
            // Clears the last pilot's stick and throttle, which would otherwise remain in the
            // model as its inputs.
            flightModel.RollInput = flightModel.PitchInput = flightModel.YawInput = flightModel.ThrottleInput = 0f;
        }
        breakingoff = true;
        if (propeller is not null) propeller.drive = false;
    }

    public void OnSerializeView(NetStream stream)
    {
        if (stream.IsWriting)
        {
            // A throttle of 0 is still a flown plane, so the parked state needs a value outside
            // the range: -1.
            stream.Write(canDrive && flightModel is not null ? flightModel.Throttle : -1f);
            return;
        }
        float throttle = stream.ReadFloat();
        if (stream.Failed || !float.IsFinite(throttle) || propeller is null) return;
        // For -1 the propeller stops being driven and the clamp below leaves its speed at the idle
        // 300; a throttle of 0 keeps it turning at that same 300.
        propeller.drive = throttle >= 0f;
        propeller.speed = 300f + Math.Clamp(throttle, 0f, 1f) * 2400f;
    }
}
