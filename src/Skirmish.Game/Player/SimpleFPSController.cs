using System.Numerics;
using Skirmish.Engine.Input;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using Skirmish.Engine.Timing;

namespace Skirmish.Game.Player;

/// <summary>
/// A free-flying camera for looking round a map: the mouse turns it (yaw on this object, pitch on
/// the main camera inside it), the movement axes fly it along its own forward and right.
/// </summary>
public sealed class SimpleFPSController : Component
{
    public float speed = 12f;
    public float mouseXSensitivity = 2f;
    public float mouseYSensitivity = 2f;
    public Vector3 movementUpdate;
    public Vector3 lookUpdate;

    protected override void Update()
    {
        transform.localRotation *= QuaternionMath.Euler(0f, Input.GetAxisRaw("Mouse X") * mouseXSensitivity, 0f);
        if (Camera.main is { } cam)
            cam.transform.localRotation *= QuaternionMath.Euler(-(Input.GetAxisRaw("Mouse Y") * mouseYSensitivity), 0f, 0f);

        float h = Input.GetAxisRaw("Horizontal"), v = Input.GetAxisRaw("Vertical");
        if (h != 0f || v != 0f)
            transform.position += (transform.forward * v + transform.right * h) * speed * Time.deltaTime;
    }

    public void SetForward(Vector3 forward)
    {
        transform.localRotation = QuaternionMath.LookRotation(forward, Vector3.UnitY);
        if (Camera.main is { } cam) cam.transform.localRotation = Quaternion.Identity;
    }
}
