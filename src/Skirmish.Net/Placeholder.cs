/*
 * Declares an empty internal static class, with no state or behaviour.
 */
namespace Skirmish.Net;
internal static class Placeholder { }
