using Skirmish.Engine.UI;

namespace Skirmish.Game.Lobby;

/// <summary>The room-creation inputs that the room browser reads.</summary>
public sealed class ServerCreateSetup
{
    public InputField? server_name_input_field;
}
