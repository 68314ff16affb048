using Shaftfall.Platform;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Game.Gameplay;

/// <summary>
/// An ammunition pack in the shaft. Its trigger is tagged "Bullet"; the character reads
/// <see cref="bulletCount"/> when it collects the pack. A pack left at 0 by its template draws 1 to 3
/// bullets on creation and shows the model for that count; a pack with a stored count shows the big box.
/// </summary>
public sealed class BulletStage : Behaviour
{
    /// <summary>Index of the model shown by a pack whose count comes from its template.</summary>
    public const int StoredModel = 3;

    public int bulletCount;
    public GameObject[] bullets = [];

    protected override void Awake()
    {
        if (bulletCount > 0)
        {
            Show(StoredModel);
            return;
        }
        bulletCount = Random.Range(1, 4);
        Show(bulletCount - 1);
    }

    private void Show(int index)
    {
        if ((uint)index < (uint)bullets.Length)
        {
            bullets[index].SetActive(true);
        }
        else
        {
            Engine.Log.Warning($"Bullet pack '{Name}' has no model {index}; it shows none.");
        }
    }
}
