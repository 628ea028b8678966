namespace Skirmish.Bench.Adversary;

/// <summary>
/// One kind of hostile traffic, driven by an attack child's loop: <see cref="Step"/> is called about
/// once a millisecond and paces itself by the clock, so a slow step sends less rather than bursting.
/// </summary>
internal interface IAttack : IDisposable
{
    void Step();
}
