/*
 * Checks the start piece, the finish piece, the backdrop and the bullet text on their own in a
 * small scene. The constructor adds a GameManager to that scene first, because the finish and
 * backdrop tests steer their piece through its whiteBackground flag, set before the piece acts.
 * xUnit builds a new instance for each case, so a flag set in one case does not reach the next.
 */
using Shaftfall.Game.Core;
using Shaftfall.Game.Gameplay;
using Shaftfall.Platform.Rendering;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Game.Tests.Gameplay;

public sealed class LevelPiecesTests : IDisposable
{
    private readonly GameFixture _game = new();
    private readonly GameManager _gm;

    public LevelPiecesTests()
    {
        _gm = new GameObject(_game.Scene, "GameManager").AddComponent<GameManager>();
    }

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Start_piece_wakes_its_zombies_when_play_begins()
    {
        var envi = new GameObject(_game.Scene, "StartEnvi").AddComponent<StartEnvi>();
        var zombies = Group(envi.GameObject);
        envi.zombies = zombies;
        // Proves the group starts hidden; otherwise the last check could pass without StartGame
        // doing anything.
        Assert.False(zombies.ActiveInHierarchy);
        envi.StartGame();
        Assert.True(zombies.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Finish_piece_drops_its_zombies_unless_the_background_is_plain_white(bool white, bool shown)
    {
        _gm.whiteBackground = white;
        var finish = new GameObject(_game.Scene, "Finish").AddComponent<Finish>();
        finish.finishZombie = Group(finish.GameObject);
        finish.ActivateFinish();
        Assert.Equal(shown, finish.finishZombie.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Backdrop_renderers_are_off_from_the_start_on_a_plain_white_background(bool white, bool enabled)
    {
        _gm.whiteBackground = white;
        var template = new ObjectTemplate("Test/Backdrop", s =>
        {
            var root = new GameObject(s, "Background");
            var a = root.AddComponent<MeshRenderer>();
            var child = new GameObject(s, "Wall");
            child.Transform.SetParent(root.Transform, false);
            var b = child.AddComponent<MeshRenderer>();
            root.AddComponent<Background>().renderer = new[] { a, b };
            return root;
        });
        // No frame is stepped after this, so the renderers must already be switched while the copy
        // is being made.
        var copy = _game.Scene.Instantiate(template);
        Assert.All(copy.GetComponentsInChildren<MeshRenderer>(), r => Assert.Equal(enabled, r.Enabled));
    }

    [Fact]
    public void Bullet_text_answers_the_change_text_message_with_plus_and_the_count()
    {
        var obj = new GameObject(_game.Scene, "Bullet");
        var coin = obj.AddComponent<CoinText>();
        coin.coin = obj.AddComponent<TextMesh>();
        obj.SendMessage("ChangeText", 5);
        Assert.Equal("+5", coin.coin.Text);
        // A second message must replace the text: 5 then 12 gives "+12", not "+5+12".
        obj.SendMessage("ChangeText", 12);
        Assert.Equal("+12", coin.coin.Text);
        Assert.Equal(0, _game.Engine.ExceptionCount);
    }

    private GameObject Group(GameObject parent)
    {
        var g = new GameObject(_game.Scene, "Zombies");
        g.Transform.SetParent(parent.Transform, false);
        // Only the group is switched off; its parent stays active, so ActiveInHierarchy follows
        // the group's own flag.
        g.SetActive(false);
        return g;
    }
}
