/*
 * Checks how SingletonService finds or creates the one instance of a class, and when it stops
 * handing one out. Instance looks in the scene first and creates an object only if none is found;
 * each test starts from a new GameFixture, which also clears what an earlier game left behind.
 * Destruction takes effect when a frame runs, so tests call Frames before they look at its result.
 */
using Shaftfall.Game.Core;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Game.Tests.Core;

public class SingletonTests
{
    [Fact]
    public void A_service_in_the_scene_is_found_and_left_as_it_is()
    {
        using var game = new GameFixture();
        var placed = new GameObject(game.Scene, "Managers").AddComponent<AlphaService>();

        Assert.Same(placed, AlphaService.Instance);
        Assert.Same(placed, AlphaService.Instance);
        Assert.Equal("Managers", placed.Name);
        // A single service placed in the scene keeps its normal lifetime; the mark is set only on
        // a created one or when there are several.
        Assert.False(placed.GameObject.SurvivesSceneLoads);
    }

    [Fact]
    public void A_missing_service_is_created_on_a_named_object_that_survives_scene_loads()
    {
        using var game = new GameFixture();
        var objects = game.Scene.ObjectCount;

        var created = BetaService.Instance;

        Assert.NotNull(created);
        Assert.Same(created, BetaService.Instance);
        Assert.Equal("(singleton) BetaService", created.Name);
        Assert.True(created.GameObject.SurvivesSceneLoads);
        Assert.Equal(objects + 1, game.Scene.ObjectCount);

        // Unloading is followed by a frame so that pending destruction is carried out before the
        // object is checked.
        game.Scene.UnloadScene();
        game.Frames(1);
        Assert.True(created.Exists);
        Assert.Same(created, BetaService.Instance);
    }

    [Fact]
    public void With_two_in_the_scene_the_first_found_is_used_and_survives_scene_loads()
    {
        using var game = new GameFixture();
        // Made first and inactive, so it would be chosen if the search counted sleeping objects.
        var asleep = new GameObject(game.Scene, "asleep");
        asleep.SetActive(false);
        asleep.AddComponent<AlphaService>();
        var first = new GameObject(game.Scene, "first").AddComponent<AlphaService>();
        var second = new GameObject(game.Scene, "second").AddComponent<AlphaService>();

        Assert.Same(first, AlphaService.Instance);
        Assert.True(first.GameObject.SurvivesSceneLoads);
        Assert.False(second.GameObject.SurvivesSceneLoads);
        Assert.Empty(game.Warnings);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Once_an_object_of_the_class_is_destroyed_the_class_hands_out_nothing(bool destroyTheInstance)
    {
        using (var game = new GameFixture())
        {
            // The scene holds no AlphaService yet, so this access creates the instance and the
            // spare below becomes a second one.
            var instance = AlphaService.Instance!;
            var other = new GameObject(game.Scene, "spare").AddComponent<AlphaService>();
            var beta = BetaService.Instance;

            game.Scene.Destroy(destroyTheInstance ? instance.GameObject : other.GameObject);
            // The destroy request has not been carried out yet, so the instance is still handed
            // out until the next frame.
            Assert.Same(instance, AlphaService.Instance);
            game.Frames(1);

            // Losing either object closes the class, even when the instance itself is alive. The
            // count of one below shows that the survivor isn't adopted and no replacement is made,
            // and BetaService is untouched because the closing is per class.
            Assert.Null(AlphaService.Instance);
            Assert.Equal(1, game.Scene.CountObjectsOfType<AlphaService>());
            Assert.Same(beta, BetaService.Instance);
        }

        // A new game starts with the door open again.
        using var next = new GameFixture();
        Assert.NotNull(AlphaService.Instance);
    }

    [Fact]
    public async Task Concurrent_first_accesses_create_one_instance()
    {
        using var game = new GameFixture();
        var objects = game.Scene.ObjectCount;
        using var go = new ManualResetEventSlim();

        var tasks = Enumerable.Range(0, 8).Select(_ => Task.Run(() =>
        {
            // Holds the tasks back until Set, so that their first accesses fall close together and
            // can collide.
            go.Wait();
            return GammaService.Instance;
        })).ToArray();
        go.Set();
        var found = await Task.WhenAll(tasks);

        // All eight results must be one object, and the count shows that no extra one was created
        // and then dropped.
        Assert.NotNull(Assert.Single(found.Distinct()));
        Assert.Equal(objects + 1, game.Scene.ObjectCount);
    }

    internal sealed class AlphaService : SingletonService<AlphaService>
    {
    }

    internal sealed class BetaService : SingletonService<BetaService>
    {
    }

    internal sealed class GammaService : SingletonService<GammaService>
    {
    }
}
