using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Game.Screens;

/// <summary>The shop's turning model: one model per skin, exactly one shown.</summary>
public sealed class SkinPreview : Behaviour
{
    public const float ROTATION_SPEED = 50f;

    public List<GameObject> skinObj = new();
    public int activeSkinIndex;

    public void SetSkin(int skinIndex)
    {
        foreach (var model in skinObj)
        {
            model.SetActive(false);
        }
        activeSkinIndex = skinIndex;
        if ((uint)skinIndex < (uint)skinObj.Count)
        {
            skinObj[skinIndex].SetActive(true);
        }
    }

    // Turns about its own up axis, so an upright preview spins in place on scaled time.
    protected override void Update() => Transform.Rotate(Transform.Up * (Time.DeltaTime * ROTATION_SPEED));
}
