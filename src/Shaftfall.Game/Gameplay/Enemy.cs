using Shaftfall.Platform;

namespace Shaftfall.Game.Gameplay;

// Fields the zombie template sets and the entry point the character calls; the zombie's full behaviour
// lands with its own work.
public sealed class Enemy : Behaviour
{
#pragma warning disable IDE1006, CA1051 // template-facing fields
    public Rigidbody? rb;
    public Collider? col;
    public MeshRenderer? renderer;
    public Material? dieMat;
#pragma warning restore IDE1006, CA1051

    public void Kicked()
    {
    }
}
