/*
 * Declares an empty internal class with no behaviour or state.
 */
namespace Skirmish.TestKit;
internal static class Placeholder { }
