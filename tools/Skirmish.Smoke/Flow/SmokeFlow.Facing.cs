using System.Numerics;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using Skirmish.Game.Core;
using Skirmish.Game.Player;

namespace Skirmish.Smoke.Flow;

// Two players: turning toward the other and saving the view with and without their soldier.
internal sealed partial class SmokeFlow
{
    /// <summary>The view toward another player's soldier, saved with it and with it hidden, then a word to them that we are done.</summary>
    private void AddFacing(string other)
    {
        var seen = ShotNear(options.SmokeFile!, "toward");
        var bare = ShotNear(options.SmokeFile!, "bare");
        Add($"{other}'s soldier", () => CopyOf(other) is not null && framesInStep > 3, () =>
        {
            var me = GameManager.Instance!.player!.transform.position;
            var them = CopyOf(other)!.transform.position;
            // A few degrees to the left of them, so they stand clear of our own soldier on the left of the view.
            Turn(MathF.Atan2(them.X - me.X, them.Z - me.Z) * 180f / MathF.PI - 6f);
        });
        Add($"the view toward {other}", () => framesInStep > 20, () =>
        {
            ReportPlace(other);
            shotRequest = seen;
        });
        Add($"the shot of {other}", () => framesInStep > 1, () => CopyOf(other)?.gameObject.SetActive(false));
        Add($"the view without {other}", () => framesInStep > 3, () => shotRequest = bare);
        Add($"the shot without {other}", () => framesInStep > 1, () =>
        {
            CopyOf(other, includeHidden: true)?.gameObject.SetActive(true);
            ChatNow(options.Nickname + " " + SeenWord);
        });
        // Stay until the other has its pictures too, so neither leaves the other's view early.
        Add($"{other} done looking", () => ChatShows(other, other + " " + SeenWord), () => { });
    }

    private const string SeenWord = "saw you";

    private static string ShotNear(string file, string tag) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(file))!, Path.GetFileNameWithoutExtension(file) + "-" + tag + ".png");

    private string? shotRequest;

    /// <summary>A screenshot the flow wants of the frame just drawn, once.</summary>
    public string? TakeShotRequest()
    {
        var s = shotRequest;
        shotRequest = null;
        return s;
    }

    private static LookRig? Rig() => GameManager.Instance?.player?.GetComponent<PlayerManager>()?.camera?.GetComponent<LookRig>();

    private static void Turn(float yaw)
    {
        if (Rig() is { } rig) rig.lookAngle = yaw;
    }

    private static PlayerManager? CopyOf(string nickname, bool includeHidden = false)
    {
        foreach (var p in EngineObject.FindObjectsOfType<PlayerManager>(includeHidden))
            if (p.networkView is { isMine: false } view && view.Owner?.NickName == nickname) return p;
        return null;
    }

    // Where the other soldier and its name label are on screen, top-left origin, for the test to look at.
    private static void ReportPlace(string other)
    {
        if (CopyOf(other) is not { } copy || Camera.main is not { } cam) return;
        var foot = copy.transform.position;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var corner in new[] { new Vector3(-0.3f, 0f, -0.3f), new Vector3(0.3f, 0f, 0.3f), new Vector3(-0.3f, 1.85f, 0.3f), new Vector3(0.3f, 1.85f, -0.3f),
                     new Vector3(0.3f, 0f, -0.3f), new Vector3(-0.3f, 0f, 0.3f), new Vector3(0.3f, 1.85f, 0.3f), new Vector3(-0.3f, 1.85f, -0.3f) })
        {
            var s = cam.WorldToScreenPoint(foot + corner);
            float y = copy.gameObject.Context.Rendering.ScreenHeight - s.Y;
            x0 = MathF.Min(x0, s.X); x1 = MathF.Max(x1, s.X); y0 = MathF.Min(y0, y); y1 = MathF.Max(y1, y);
        }
        var label = cam.WorldToScreenPoint(foot + new Vector3(0f, Skirmish.Game.Content.Avatar.AvatarTemplate.LabelHeight, 0f));
        float ly = copy.gameObject.Context.Rendering.ScreenHeight - label.Y;
        Console.WriteLine(FormattableString.Invariant(
            $"Skirmish smoke: {other} in view, soldier {x0:F0} {y0:F0} {x1:F0} {y1:F0}, label {label.X - 40:F0} {ly - 12:F0} {label.X + 40:F0} {ly + 12:F0}"));
    }
}
