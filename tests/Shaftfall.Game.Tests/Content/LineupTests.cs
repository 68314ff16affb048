/*
 * Builds the lineup scene in place of the usual one, lets it run for a second, then searches the
 * scene's roots for the figures standing in it. Characters are recognised by their SkinPreview and
 * zombies by their animation controller, and the log and exception count must show a quiet run.
 */
using Shaftfall.Game.Content;
using Shaftfall.Game.Content.Character;
using Shaftfall.Game.Content.Zombies;
using Shaftfall.Game.Screens;
using Shaftfall.Platform.Animation;
using Shaftfall.Platform.Diagnostics;

namespace Shaftfall.Game.Tests.Content;

public sealed class LineupTests
{
    [Fact]
    public void The_lineup_stands_every_skin_front_and_back_and_every_zombie_look_still_and_quiet()
    {
        var lines = new List<(LogLevel Level, string Text)>();
        using var host = GameHost.Create(new GameHostOptions { BuildScene = Lineup.Build });
        host.Engine.Log.Message += (level, text) => lines.Add((level, text));
        host.Advance(1f);

        var scene = host.Engine.Scene;
        var figures = scene.Roots.SelectMany(r => r.GameObject.GetComponentsInChildren<SkinPreview>()).ToList();
        Assert.Equal(2 * CharacterContent.SkinCount, figures.Count);
        // Each skin twice, held still so front and back stay put.
        Assert.Equal(Enumerable.Range(0, CharacterContent.SkinCount).SelectMany(i => new[] { i, i }).Order(),
            figures.Select(p => p.activeSkinIndex).Order());
        // A disabled preview no longer updates, which is what keeps a figure facing the way it was
        // placed.
        Assert.All(figures, p => Assert.False(p.Enabled));
        // Matching on the zombies' shared controller leaves out other animators in the scene, such
        // as the characters' own.
        var zombies = scene.Roots.SelectMany(r => r.GameObject.GetComponentsInChildren<Animator>()).Where(a => a.Controller == ZombieClips.Controller);
        Assert.Equal(ZombieRig.LookCount, zombies.Count());
        Assert.DoesNotContain(lines, l => l.Level != LogLevel.Info);
        Assert.Equal(0, host.Engine.ExceptionCount);
    }
}
