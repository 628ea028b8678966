using System.Numerics;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using Skirmish.Game.Content.Hud;
using Skirmish.Game.Content.Props;
using Skirmish.Game.Core;
using Skirmish.Game.Hud;
using Skirmish.Game.Pickups;

namespace Skirmish.Game.Content.Maps;

/// <summary>What every map holds besides its scenery: the match manager, the scoreboard, spawn points, the scene camera, the spawner container.</summary>
public static class MatchSetup
{
    /// <summary>
    /// Builds the match objects; <paramref name="spawns"/> are foot positions with the yaw each avatar faces,
    /// <paramref name="bonusPoints"/> ground positions where up to <paramref name="bonusCount"/> bonuses lie.
    /// </summary>
    public static GameManager Build(IReadOnlyList<(Vector3 Position, float Yaw)> spawns, Vector3 cameraPosition, Vector3 cameraTarget,
        IReadOnlyList<Vector3> bonusPoints, int bonusCount)
    {
        var managerObject = new GameObject(Names.Objects.GameManager);
        managerObject.AddComponent<NetworkView>().SceneViewId = Names.SceneViews.GameManager;
        var gm = managerObject.AddComponent<GameManager>();
        var chat = managerObject.AddComponent<ChatManager>();
        chat.line_template = HudLineTemplates.ChatLine;
        foreach (var name in PropTemplates.Spawnable) gm.spawnable_templates.Add(name);

        var scoreObject = new GameObject("ScoreManager");
        scoreObject.AddComponent<NetworkView>().SceneViewId = Names.SceneViews.ScoreManager;
        scoreObject.AddComponent<ScoreManager>().row_template = HudLineTemplates.ScoreRow;

        var points = new GameObject("Spawn Points");
        for (int i = 0; i < spawns.Count; i++)
        {
            var p = new GameObject("Spawn Point " + (i + 1), points.transform);
            p.transform.position = spawns[i].Position;
            p.transform.rotation = QuaternionMath.Euler(0, spawns[i].Yaw, 0);
            gm.spawn_points.Add(p.transform);
        }

        var bonuses = managerObject.AddComponent<BonusManager>();
        bonuses.max_bonus_count = Math.Min(bonusCount, bonusPoints.Count);
        var bonus = new GameObject("Bonus Spawn Points");
        for (int i = 0; i < bonusPoints.Count; i++)
        {
            var p = new GameObject("Bonus Point " + (i + 1), bonus.transform);
            p.transform.position = bonusPoints[i];
            bonuses.spawn_points.Add(p.transform);
        }

        // Bots roam between the places players go for: bonuses, and the spawn points at the crossings.
        var director = managerObject.AddComponent<Bots.BotDirector>();
        foreach (var p in bonusPoints) director.spots.Add(p);
        foreach (var s in spawns) director.spots.Add(s.Position);

        var camera = new GameObject("Scene Camera") { tag = Names.Tags.MainCamera };
        camera.transform.position = cameraPosition;
        camera.transform.LookAt(cameraTarget);
        camera.AddComponent<Camera>().fieldOfView = 55f;
        camera.AddComponent<Skirmish.Engine.Audio.AudioListener>();
        gm.scene_camera = camera;

        var spawners = new GameObject("Enemy Spawners");
        spawners.SetActive(false);
        gm.spawners = spawners;
        return gm;
    }
}
