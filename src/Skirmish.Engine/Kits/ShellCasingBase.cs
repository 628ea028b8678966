namespace Skirmish.Engine.Kits;

/// <summary>A spent case thrown out by a launcher; derived parts add its sound on landing.</summary>
public abstract class ShellCasingBase : KitBehaviour;
