using Shaftfall.Game.Gameplay;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Game.Core;

/// <summary>On the root of every stage: finds the stage's pieces and forwards the game's requests to them.</summary>
public sealed class LevelController : Behaviour
{
    public StartEnvi? startEnvi;
    public Finish? finish;
    public Player? player;
    public FinishLine? finishLine;

    public void Init()
    {
        finish = GetComponentInChildren<Finish>(includeInactive: true);
        finishLine = GetComponentInChildren<FinishLine>(includeInactive: true);
        startEnvi = GetComponentInChildren<StartEnvi>(includeInactive: true);
        player = GetComponentInChildren<Player>(includeInactive: true);
        var gm = GameManager.Instance;
        if (player is not null && gm is not null)
        {
            player.ChangeSkin(gm.SkinUsed);
        }
    }

    public void ChangeSkin(int id) => player?.ChangeSkin(id);

    public void SpawnZombie() => player?.SpawnZombie();

    public void StartGame()
    {
        player?.StartPlay();
        startEnvi?.StartGame();
    }

    public void UpgradeBullet() => player?.SetBullet();

    public void FinishGame() => finish?.ActivateFinish();

    // Weapons are not sold; the shop still calls this after a purchase.
    public void ChangeWeapon(int id)
    {
    }
}
