/*
 * Checks the character at two levels: the animation clips on their own, built without a scene, and
 * the assembled character taken from a PlayerFixture at the menu. The clip test compares the event
 * functions of each state in time order. The fixture tests look at the wiring of guns, bullets,
 * materials and ragdoll, and then at how each skin's outfit hangs on the rig.
 */
using System.Numerics;
using Shaftfall.Game.Content.Character;
using Shaftfall.Game.Core;
using Shaftfall.Game.Tests.Gameplay;
using Shaftfall.Platform.Physics;
using Shaftfall.Platform.Rendering;

namespace Shaftfall.Game.Tests.Content;

public sealed class CharacterTemplateTests
{
    [Theory]
    [InlineData("Idle", new string[0])]
    [InlineData("Run", new string[0])]
    [InlineData("Jump", new string[0])]
    [InlineData("Landing", new[] { "PlayRun" })]
    [InlineData("Win", new string[0])]
    [InlineData("Falling 1", new string[0])]
    [InlineData("Falling 2", new string[0])]
    [InlineData("Shoot_Pose 1", new string[0])]
    [InlineData("Shoot_Pose 4", new string[0])]
    [InlineData("Shooting 1", new[] { "Shoot" })]
    [InlineData("Shooting 2", new[] { "Shoot" })]
    [InlineData("Shooting 3", new[] { "Shoot" })]
    [InlineData("Shooting 4", new[] { "Shoot" })]
    [InlineData("Kick", new[] { "Kick", "DoneKick" })]
    public void Every_state_the_character_plays_is_there_with_its_events_in_order(string state, string[] events)
    {
        var clip = CharacterClips.Build().Find(state);
        Assert.NotNull(clip);
        // Sorted by time because the order of calls is part of what is checked: Kick must come
        // before DoneKick. Steps are left out here and checked on their own below.
        var calls = clip.Events.OrderBy(e => e.Time).Select(e => e.Function).Where(n => n != "Step");
        Assert.Equal(events, calls);
        // Footsteps wherever the feet run: the intro run and the finish run after the landing.
        Assert.Equal(state is "Run" or "Landing", clip.Events.Any(e => e.Function == "Step"));
    }

    [Fact]
    public void The_template_wires_its_parts_and_keeps_the_ragdoll_asleep_until_death()
    {
        using var f = PlayerFixture.Menu();
        var p = f.Player;
        Assert.Equal("Idle", p.anim!.CurrentState);
        Assert.Equal(4, p.guns.Length);
        // Just the first gun shows at the menu.
        Assert.Equal([true, false, false, false], p.guns.Select(g => g.ActiveSelf));
        Assert.Equal(6, p.skins.Length);
        // The bullet array follows the order of the WEAPON_TYPE values, so a weapon's slot must
        // hold the template loaded from that weapon's path. An empty slot shows up as a null path
        // in the comparison instead of throwing.
        Assert.Equal(Enum.GetValues<WEAPON_TYPE>().Select(Const.BulletPath), p.bullet.Select(b => b?.Path));
        Assert.True(p.renderer!.Materials.Count >= 2);
        // The death material has to differ from the worn one, or swapping it in would change
        // nothing.
        Assert.NotSame(p.dieMat, p.renderer.Materials[0]);
        Assert.True(p.colDetect!.IsTrigger);
        Assert.NotEmpty(p.ragdollRb);
        Assert.All(p.ragdollRb, b => Assert.True(b.IsKinematic));
        Assert.All(p.ragdollcol, c => Assert.False(c.Enabled));
        // The detection trigger overlaps the character's own body, so each ragdoll collider must
        // be paired with it as ignored.
        Assert.All(p.ragdollcol, c => Assert.True(f.Engine.Physics.GetIgnoreCollision(p.colDetect, c)));
        Assert.Equal(3, p.shotgunPoint.Length);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Whatever_a_skin_wears_above_the_head_turns_with_the_head_as_the_limp_body_does(int skin)
    {
        using var f = PlayerFixture.Menu();
        var p = f.Player;
        f.Gm.LevelController!.ChangeSkin(skin);
        var head = p.renderer!.Transform;
        var headTop = head.TransformPoint(new Vector3(0f, 0.43f, 0f)).Y;
        // Picks the visible meshes whose origin lies more than 0.02 above the head's top and
        // stores each position in the head's own space. ToList matters: a lazy query would run
        // after the head is turned and compare the new positions with themselves.
        var above = p.GameObject.GetComponentsInChildren<MeshRenderer>()
            .Where(r => r.GameObject.ActiveInHierarchy && r.Transform.Position.Y > headTop + 0.02f)
            .Select(r => (r.Transform, At: head.InverseTransformPoint(r.Transform.Position)))
            .ToList();
        // Assert.All passes on an empty list, so each skin must have something up there to test.
        Assert.NotEmpty(above);

        // The ragdoll swings the head on its own joint, away from the torso.
        head.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.5f, 0.6f) * head.LocalRotation;

        // A part carried by the head keeps its place in head space however the head turns. One
        // attached to the torso would stay behind in the world and so shift in head space.
        Assert.All(above, a => Assert.True(Vector3.Distance(a.At, head.InverseTransformPoint(a.Transform.Position)) < 1e-4f, a.Transform.Name));
        // The outfits sit on the rig's parts without changing them: the ragdoll's boxes are those parts' own.
        var ragdoll = p.ragdollcol.Cast<BoxCollider>().Select(c => (c.GameObject.Name, c.Size)).ToList();
        Assert.Equal(["Hips", "Torso", "Head", "ArmL", "ArmR", "LegL", "LegR"], ragdoll.Select(r => r.Name));
        // Each collider is compared with the mesh on the same object while the skin is worn, so an
        // outfit that resized a body part would fail here.
        Assert.All(p.ragdollcol, c => Assert.Equal(c.GetComponent<MeshRenderer>()!.LocalSize, ((BoxCollider)c).Size));
    }
}
