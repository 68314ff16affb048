using System.Collections;
using System.Numerics;
using Shaftfall.Game.Core;
using Shaftfall.Platform;

namespace Shaftfall.Game.Gameplay;

// Entry points the flow, the zombies and the projectiles call; the character's full behaviour lands with its own work.
public sealed class Player : Behaviour
{
#pragma warning disable IDE1006, CA1051 // template-facing fields keep the names the content uses
    public List<Transform> enemyList = new();
    public ObjectTemplate? zombie;
    public List<GameObject> zombiesList = new();
#pragma warning restore IDE1006, CA1051

    public void StartPlay()
    {
    }

    public void ChangeSkin(int id)
    {
    }

    public void AddEnemy(Transform t) => enemyList.Add(t);

    public void RemoveEnemy(Transform t) => enemyList.Remove(t);

    public void EnemyDie(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        enemyList.Remove(go.Transform);
        zombiesList.Remove(go);
    }

    public void StartAttacked(Enemy e)
    {
    }

    public void SpawnZombie()
    {
        var stage = GameManager.Instance?.LevelController;
        if (zombie is null || stage is null || !stage.Exists)
        {
            return;
        }
        var z = Scene.Instantiate(zombie, stage.Transform);
        z.Transform.Position = new Vector3(Random.Range(-2.5f, 2.5f), Transform.Position.Y + Random.Range(8f, 12f), 0f);
        zombiesList.Add(z);
    }

    public void SetBullet()
    {
    }
}
