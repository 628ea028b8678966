namespace Skirmish.Engine.Networking;

/// <summary>How a view answers another player's request for it.</summary>
public enum OwnershipOption
{
    /// <summary>Requests are ignored; only the owner hands it over.</summary>
    Fixed,

    /// <summary>A request is granted at once.</summary>
    Takeover,

    /// <summary>The owner's <see cref="NetworkBehaviour.OnOwnershipRequest"/> decides.</summary>
    Request,
}
