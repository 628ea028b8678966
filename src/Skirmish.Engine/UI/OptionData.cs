namespace Skirmish.Engine.UI;

/// <summary>One entry of a <see cref="Dropdown"/>.</summary>
public sealed record OptionData(string text);
