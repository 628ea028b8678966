/*
 * Declares an empty static class with no members and no behaviour.
 */
namespace Skirmish.Game;
internal static class Placeholder { }
