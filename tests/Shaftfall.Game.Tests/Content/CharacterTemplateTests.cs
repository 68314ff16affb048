using Shaftfall.Game.Content;
using Shaftfall.Game.Tests.Gameplay;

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
        Assert.Equal([true, false, false, false], p.guns.Select(g => g.ActiveSelf));
        Assert.Equal(6, p.skins.Length);
        Assert.Equal(CharacterContent.BulletPaths, p.bullet.Select(b => b?.Path));
        Assert.True(p.renderer!.Materials.Count >= 2);
        Assert.NotSame(p.dieMat, p.renderer.Materials[0]);
        Assert.True(p.colDetect!.IsTrigger);
        Assert.NotEmpty(p.ragdollRb);
        Assert.All(p.ragdollRb, b => Assert.True(b.IsKinematic));
        Assert.All(p.ragdollcol, c => Assert.False(c.Enabled));
        Assert.All(p.ragdollcol, c => Assert.True(f.Engine.Physics.GetIgnoreCollision(p.colDetect, c)));
        Assert.Equal(3, p.shotgunPoint.Length);
    }
}
