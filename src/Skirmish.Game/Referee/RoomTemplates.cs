using Skirmish.Game.Content.Enemies;
using Skirmish.Game.Content.Props;
using Skirmish.Game.Content.Vehicles;
using Skirmish.Game.Core;

namespace Skirmish.Game.Referee;

/// <summary>
/// The templates a room may hold as room objects: bonuses, the spawn menu's props and vehicles, and
/// the enemies. The server refuses a room object of any other template, so a forged creation cannot
/// fill a room with avatars, projectiles or effects the master would then run.
/// </summary>
public static class RoomTemplates
{
    public static IReadOnlyList<string> All { get; } =
        [Names.Templates.Bonus, .. PropTemplates.Spawnable, .. VehicleContent.Spawnable, .. EnemyTemplates.All];
}
