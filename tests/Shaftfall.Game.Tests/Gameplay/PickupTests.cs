/*
 * Covers bullet packs and weapon pickups, from how they are built to how the character meets them.
 * The pack tests build or spawn a BulletStage and compare its bullet count with the one model left
 * showing. The last test gives the character a body and a TouchProbe, then lets physics run so
 * that the probe collects the tags of the pickups it overlaps.
 */
using System.Numerics;
using Shaftfall.Game.Content.Pickups;
using Shaftfall.Game.Core;
using Shaftfall.Game.Gameplay;
using Shaftfall.Platform.Diagnostics;
using Shaftfall.Platform.Physics;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Game.Tests.Gameplay;

public sealed class PickupTests
{
    /// <summary>
    /// Returns the index of the model that is switched on, and fails if none or several are.
    /// </summary>
    private static int ShownModel(BulletStage pack)
    {
        var shown = pack.bullets.Select((m, i) => (m, i)).Where(p => p.m.ActiveSelf).ToList();
        Assert.Single(shown);
        return shown[0].i;
    }

    [Theory]
    [InlineData(5)]
    [InlineData(1)]
    [InlineData(40)]
    public void A_pack_with_a_stored_count_keeps_it_and_shows_the_big_box(int count)
    {
        using var f = new EnemyFixture();
        var obj = f.Scene.Instantiate(new ObjectTemplate("Test/Pack", s => PickupContent.BuildBulletPack(s, count)));
        var pack = obj.GetComponent<BulletStage>()!;
        Assert.Equal(count, pack.bulletCount);
        Assert.Equal(BulletStage.StoredModel, ShownModel(pack));
    }

    [Fact]
    public void A_pack_left_at_zero_draws_one_to_three_bullets_evenly_and_shows_the_model_for_its_count()
    {
        using var f = new EnemyFixture();
        // Indexed by bullet count, so slot 0 stays unused and is skipped below.
        var seen = new int[4];
        for (var i = 0; i < 600; i++)
        {
            var pack = f.Spawn(Const.BULLET_PACK_PATH, Vector3.Zero).GetComponent<BulletStage>()!;
            Assert.InRange(pack.bulletCount, 1, 3);
            // Models are ordered by count from index 0: one bullet shows model 0, three show model
            // 2.
            Assert.Equal(pack.bulletCount - 1, ShownModel(pack));
            seen[pack.bulletCount]++;
        }
        // 600 draws over three counts average 200 each with a standard deviation near 11.5, so a
        // margin of 50 leaves an even draw very little chance of failing.
        Assert.All(seen.Skip(1), n => Assert.InRange(n, 150, 250));
        Assert.Equal(PickupContent.BulletBoxCount, f.Spawn(Const.BULLET_BOX_PATH, Vector3.Zero).GetComponent<BulletStage>()!.bulletCount);
    }

    [Fact]
    public void A_pack_whose_template_lacks_the_model_warns_and_still_carries_its_bullets()
    {
        using var f = new EnemyFixture();
        var obj = f.Scene.Instantiate(new ObjectTemplate("Test/Bare", s =>
        {
            var root = new GameObject(s, "BarePack");
            // Only the count is set and no models are assigned, which is what triggers the warning
            // naming the object.
            root.AddComponent<BulletStage>().bulletCount = 4;
            return root;
        }));
        Assert.Equal(4, obj.GetComponent<BulletStage>()!.bulletCount);
        Assert.Contains(f.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("BarePack", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(WEAPON_TYPE.SPECIAL_01)]
    [InlineData(WEAPON_TYPE.SPECIAL_02)]
    [InlineData(WEAPON_TYPE.SPECIAL_03)]
    public void A_weapon_pickup_carries_its_weapon_on_a_trigger_tagged_for_the_character(WEAPON_TYPE type)
    {
        using var f = new EnemyFixture();
        var obj = f.Spawn(Const.WeaponPath(type), Vector3.Zero);
        Assert.Equal("Weapon", obj.Tag);
        Assert.Equal(type, obj.GetComponent<Weapon>()!.type);
        Assert.True(obj.GetComponent<Collider>()!.IsTrigger);
    }

    [Fact]
    public void The_character_touching_a_pickup_is_reported_to_both_sides()
    {
        using var f = new EnemyFixture();
        var character = f.Player.GameObject;
        var rb = character.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        var body = character.AddComponent<CapsuleCollider>();
        // Centres the capsule 0.9 above the character's origin, so pickups placed 1 and 1.5 above
        // it fall within reach.
        body.Center = new Vector3(0f, 0.9f, 0f);
        var touched = character.AddComponent<TouchProbe>();
        f.Spawn(Const.BULLET_PACK_PATH, EnemyFixture.CharacterAt + new Vector3(0f, 1f, 0f));
        f.Spawn(Const.WeaponPath(WEAPON_TYPE.SPECIAL_02), EnemyFixture.CharacterAt + new Vector3(0f, 1.5f, 0.5f));
        f.Frames(3);
        // Sorted because the order of contact does not matter; the exact list also means neither
        // pickup is reported twice over the three frames.
        Assert.Equal(["Bullet", "Weapon"], touched.Tags.Order());
    }
}

/// <summary>Records the tags of the triggers its object touches.</summary>
internal sealed class TouchProbe : Behaviour
{
    public List<string> Tags { get; } = new();

    protected override void OnTriggerEnter(Collider other) => Tags.Add(other.GameObject.Tag);
}
