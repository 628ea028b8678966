using System.Collections;
using Skirmish.Engine.Diagnostics;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Routines;
using Skirmish.Engine.Scene;
using Skirmish.Game.Core;

namespace Skirmish.Game.Enemies;

/// <summary>
/// Creates an enemy at its place every <see cref="timeBetweenSpawns"/> seconds, on the master
/// client only, while the map holds fewer than <see cref="limit"/> objects tagged "Enemy". The
/// enemies are room objects, so a new master takes them over when the old one leaves.
/// </summary>
public sealed class Spawner : Component
{
    public const string LimitReached = "Enemy Limit Reached";

    public float timeBetweenSpawns = 0.5f;
    public string SpawnThis = "";
    public bool spawn;
    public int limit = 15;

    protected override void Start() => StartCoroutine(nameof(DoSpawn));

    public IEnumerator DoSpawn()
    {
        while (spawn)
        {
            yield return new WaitForSeconds(timeBetweenSpawns);
            if (!Network.IsMasterClient && Network.InRoom) continue;
            if (GameObject.FindGameObjectsWithTag(Names.Tags.Enemy).Length < limit)
                Network.InstantiateRoomObject(SpawnThis, transform.position, transform.rotation, 0);
            else Debug.Log(LimitReached);
        }
    }
}
