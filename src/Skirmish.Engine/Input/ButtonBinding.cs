namespace Skirmish.Engine.Input;

/// <summary>One control that holds a named button; several bindings may share a name.</summary>
public sealed record ButtonBinding(string Name, InputControl Control)
{
    public override string ToString() => $"{Name}: {Control}";
}
