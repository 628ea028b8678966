using Skirmish.Engine.Core;
using Skirmish.Game.Content.Avatar;
using Skirmish.Game.Content.Enemies;
using Skirmish.Game.Content.Hud;
using Skirmish.Game.Content.Maps;
using Skirmish.Game.Content.Menu;
using Skirmish.Game.Content.Pickups;
using Skirmish.Game.Content.Props;
using Skirmish.Game.Content.Vehicles;
using Skirmish.Game.Content.Weapons;
using Skirmish.Game.Core;

namespace Skirmish.Game.Content;

/// <summary>Registers the game's scenes and templates with a context, in build order.</summary>
public static class GameContent
{
    /// <summary>The version clients exchange; only clients of the same version see each other's rooms.</summary>
    public static string Version => Net.Hosting.BuildInfo.Version;

    public static void Register(EngineContext context)
    {
        Application.StateOf(context).Version = Version;
        // Joining a room loads its map from the engine's network system, whichever menu panel shows.
        context.Network.RoomSceneFor = Lobby.MatchEntry.SceneFor;
        Loading.LoadingScreenContent.Register(context);
        context.Scenes.Register(Names.Scenes.MainMenu, MainMenuScene.Build);
        context.Scenes.Register(Names.Scenes.CityNight, CityNightScene.Build);
        context.Scenes.Register(Names.Scenes.Forest, ForestScene.Build);
        context.Templates.Register(Names.Templates.PlayerCanvas, PlayerCanvasTemplate.Build);
        AvatarTemplate.Register(context);
        WeaponContent.Register(context);
        PropTemplates.Register(context);
        BonusTemplate.Register(context);
        VehicleContent.Register(context);
        EnemyTemplates.Register(context);
        Settings.GameSettings.For(context); // the stored key table and volumes apply from the first frame
    }
}
