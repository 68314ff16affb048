using System.Numerics;
using Shaftfall.Platform.Physics;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Game.Gameplay;

/// <summary>
/// Fits the character's detection zone to where the gun in hand can hit: the volume its projectiles sweep
/// from the muzzle of the aiming pose up to the zone's reach. A zombie is then reported only when a shot
/// would reach it, so bullets go where they can kill and steering under a zombie is how a player aims.
/// The pistol sweeps one narrow column straight up; the launcher and the laser one column leaning toward
/// the point they look at; the shotgun the whole width of its fan.
/// </summary>
public sealed class ShotReach : Behaviour
{
    private const float ZoneDepth = 2f;
    private const float MinRise = 0.2f;

    public Player? player;
    public BoxCollider? zone;

    /// <summary>How far above the character's feet the zone reaches.</summary>
    public float reach = 11f;

    /// <summary>The muzzle in each gun's aiming pose, from the character's feet in its own axes, by weapon.</summary>
    public Vector3[] aimMuzzle = [];

    protected override void Start() => Fit();

    // Before each physics step, so the step's trigger query sees the zone where the gun now points.
    protected override void FixedUpdate() => Fit();

    /// <summary>Places and sizes the zone for the weapon in hand.</summary>
    public void Fit()
    {
        if (player is null || zone is null)
        {
            return;
        }
        var weapon = (int)player.weaponType;
        if ((uint)weapon >= (uint)aimMuzzle.Length)
        {
            return;
        }
        var body = player.Transform;
        var feet = body.Position;
        var top = feet.Y + reach;
        var muzzle = feet + Vector3.Transform(aimMuzzle[weapon], body.Rotation);
        var radius = Arsenal.Of(player.weaponType).ShotRadius;

        Span<Vector3> targets = stackalloc Vector3[Player.MaxProjectiles];
        var count = player.ShotTargets(player.weaponType, muzzle, Vector3.UnitY, targets);
        if (count == 0)
        {
            return;
        }
        var t = zone.Transform;
        if (count == 1)
        {
            // One projectile: a column along its flight, from the muzzle up to the reach.
            var end = Reach(muzzle, targets[0], top);
            var along = end - muzzle;
            var mid = muzzle + along * 0.5f;
            t.Position = new Vector3(mid.X, mid.Y, feet.Z);
            t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(-along.X, along.Y));
            zone.Center = Vector3.Zero;
            zone.Size = new Vector3(2f * radius, along.Length(), ZoneDepth);
            return;
        }
        // A spread: the box around all of its flights.
        float left = muzzle.X, right = muzzle.X;
        for (var i = 0; i < count; i++)
        {
            var x = Reach(muzzle, targets[i], top).X;
            left = MathF.Min(left, x);
            right = MathF.Max(right, x);
        }
        t.Position = new Vector3((left + right) * 0.5f, (muzzle.Y + top) * 0.5f, feet.Z);
        t.Rotation = Quaternion.Identity;
        zone.Center = Vector3.Zero;
        zone.Size = new Vector3(right - left + 2f * radius, top - muzzle.Y, ZoneDepth);
    }

    // Where a projectile from the muzzle toward the target crosses the zone's top.
    private static Vector3 Reach(Vector3 muzzle, Vector3 target, float top)
    {
        var d = target - muzzle;
        if (d.Y < MinRise * d.Length() || top <= muzzle.Y)
        {
            // A point that is not up the shaft: the column straight up.
            return new Vector3(muzzle.X, MathF.Max(top, muzzle.Y + MinRise), muzzle.Z);
        }
        return muzzle + d * ((top - muzzle.Y) / d.Y);
    }
}
