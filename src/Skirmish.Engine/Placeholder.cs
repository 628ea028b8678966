/*
 * Declares an empty static class with no state or behaviour.
 */
namespace Skirmish.Engine;
internal static class Placeholder { }
