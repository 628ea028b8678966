using Skirmish.Game.Core;

namespace Skirmish.Game.Tests.Architecture;

/// <summary>
/// The game's folders (its namespaces) depend one way: each may use the folders before it in
/// <see cref="Order"/> and none after it. A lower folder that must reach a higher one declares a
/// small interface or event that the higher one fills.
/// </summary>
public sealed class FolderDirectionTests
{
    /// <summary>
    /// Core: the match's vocabulary and manager. Settings: stored preferences and their screen.
    /// Then the avatar, its weapons, the vehicles it drives, the enemies and bots it meets and the
    /// bonuses it picks up; the HUD reads them all; the menu leads into a match; Content builds every
    /// scene and template from all of these; the referee hosts a headless game over all of it.
    /// </summary>
    public static readonly string[] Order =
        ["Core", "Settings", "Player", "Combat", "Vehicles", "Enemies", "Bots", "Pickups", "Hud", "Lobby", "Replay", "Content", "Referee"];

    private const string Root = "Skirmish.Game.";

    /// <summary>The first namespace part below the game's root ("Content.Menu" is Content), or null for a type outside it.</summary>
    public static string? Folder(Type t)
    {
        var ns = t.Namespace ?? "";
        if (!ns.StartsWith(Root, StringComparison.Ordinal)) return ns == "Skirmish.Game" ? "" : null;
        var rest = ns[Root.Length..];
        int dot = rest.IndexOf('.');
        return dot < 0 ? rest : rest[..dot];
    }

    [Fact]
    public void Every_type_sits_in_a_folder_of_the_order()
    {
        var stray = typeof(Names).Assembly.GetTypes()
            .Where(t => Folder(t) is { } f && Array.IndexOf(Order, f) < 0 && !IsCompilerMade(t))
            .Select(t => t.FullName)
            .ToList();
        Assert.True(stray.Count == 0, "Types outside the ordered folders (give their folder a place in the order):\n" + string.Join("\n", stray));
    }

    [Fact]
    public void No_folder_uses_one_after_it()
    {
        var game = typeof(Names).Assembly;
        var backward = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var type in game.GetTypes())
        {
            if (Folder(type) is not { } from || Array.IndexOf(Order, from) is var rank && rank < 0) continue;
            foreach (var used in TypeReferences.Of(type))
            {
                if (used.Assembly != game || Folder(used) is not { } to || to == from) continue;
                if (Array.IndexOf(Order, to) > rank) backward.Add($"{from} -> {to}: {Outer(type).FullName} uses {Outer(used).FullName}");
            }
        }
        Assert.True(backward.Count == 0, "Folders that use a later one:\n" + string.Join("\n", backward));
    }

    /// <summary>The check reads method bodies: a use only inside a lambda or an iterator still counts.</summary>
    [Fact]
    public void Uses_inside_bodies_and_lambdas_are_seen()
    {
        var uses = TypeReferences.Of(typeof(Sample));
        Assert.Contains(typeof(Skirmish.Game.Hud.GuiManager), uses);
        var lambda = typeof(Sample).GetNestedTypes(System.Reflection.BindingFlags.NonPublic).SelectMany(TypeReferences.Of);
        Assert.Contains(typeof(Skirmish.Game.Vehicles.VehicleSeat), uses.Concat(lambda));
    }

    private static Type Outer(Type t)
    {
        while (t.DeclaringType is { } d) t = d;
        return t;
    }

    private static bool IsCompilerMade(Type t) => Outer(t).Name.StartsWith('<');

    private static class Sample
    {
        public static bool Local() => Skirmish.Game.Hud.GuiManager.Instance is not null;

        public static Func<bool> Later() => () => Skirmish.Game.Vehicles.VehicleSeat.Seated is not null;
    }
}
