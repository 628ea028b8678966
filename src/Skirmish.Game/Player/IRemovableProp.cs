namespace Skirmish.Game.Player;

/// <summary>A prop the avatar's "Remove" can delete: what the look ray finds on an object tagged "Prop".</summary>
public interface IRemovableProp
{
    /// <summary>Someone holds the prop; it stays.</summary>
    bool Held { get; }

    /// <summary>Deletes the prop: at once where this client owns it, else by asking its owner.</summary>
    void RequestRemoval();
}
