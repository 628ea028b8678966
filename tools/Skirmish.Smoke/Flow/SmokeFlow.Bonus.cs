using System.Numerics;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using Skirmish.Game.Core;

namespace Skirmish.Smoke.Flow;

// A bonus in view.
internal sealed partial class SmokeFlow
{
    // The first bonus appears on the map's first frame; the avatar steps beside it, the bonus ahead of the camera.
    private void AddBonusSteps()
    {
        Add("a bonus", () => EngineObject.FindObjectOfType<Skirmish.Game.Pickups.Bonus>() is not null && framesInStep > 3, () =>
        {
            var bonus = EngineObject.FindObjectOfType<Skirmish.Game.Pickups.Bonus>()!.transform.position;
            var eye = Camera.main?.transform;
            var player = GameManager.Instance?.player;
            if (eye is null || player is null) return;
            var forward = Vector3.Normalize(new Vector3(eye.forward.X, 0f, eye.forward.Z));
            var right = new Vector3(forward.Z, 0f, -forward.X);
            player.transform.position = bonus - forward * 3.2f - right * 1.1f;
        });
    }
}
