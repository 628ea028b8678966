namespace Skirmish.Engine.Physics.Internal;

/// <summary>One number per pair of colliders, the same whichever comes first.</summary>
internal static class PairKeys
{
    public static long Of(ColliderRegistration a, ColliderRegistration b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    /// <summary>Writes the keys of <paramref name="pairs"/> into <paramref name="into"/>, smallest first.</summary>
    public static void Sorted<T>(Dictionary<long, T> pairs, List<long> into)
    {
        into.Clear();
        foreach (long key in pairs.Keys) into.Add(key);
        into.Sort();
    }
}
