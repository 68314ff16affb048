/*
 * Plays through the skin shop: prices, the draw, the reveal of a won skin and what is kept for the
 * next boot. A purchase takes the money at once and starts a draw that runs over many frames, so
 * the tests tap buy and then call Draw, which steps the game to the end of it. Only after that are
 * ownership, selection and sprites checked. AssertWorn compares the shop's preview and the
 * player's character, which must both wear the selected skin.
 */
using Shaftfall.Game.Core;
using Shaftfall.Game.Screens;
using Shaftfall.Platform.UI;

namespace Shaftfall.Game.Tests.Screens;

public sealed class ShopTests
{
    [Fact]
    public void A_new_game_owns_skin_zero_and_cannot_afford_the_first_draw()
    {
        using var rig = new GameRig();
        rig.Enter(UISTATE.SHOP);
        var shop = rig.Ui.uiShop!;
        Assert.Equal("750", shop.price!.Text);
        Assert.Equal("100", shop.playerCoin!.Text);
        // 100 coins against a price of 750 leaves the button disabled, though the shop is not sold
        // out.
        Assert.False(shop.buy!.Interactable);
        Assert.False(shop.soldOut!.ActiveSelf);
        // The sprite index tells a tile's state: 1 for the skin in use, 2 for a locked one and, as
        // the later checks show, 0 for one that is owned but not in use.
        Assert.True(shop.skinSpr[1].IsOn(shop.skinImg[0]));
        for (var i = 1; i < UIShop.SkinCount; i++)
        {
            Assert.True(shop.skinSpr[2].IsOn(shop.skinImg[i]));
            Assert.False(shop.skinBtn[i]!.Interactable);
            Assert.True(shop.lockedSkinButton[i].locked!.ActiveSelf);
        }
        // A locked skin's toggle cannot be selected.
        rig.Tap(shop.skinBtn[2]!);
        Assert.Equal(0, rig.Gm.SkinUsed);
    }

    [Fact]
    public void Draws_win_the_skins_in_their_fixed_order_until_sold_out()
    {
        // The folder is the test's own, so a second game can be booted on the save the first one
        // leaves behind.
        var dir = GameFixture.NewFolder();
        try
        {
            using (var rig = new GameRig(dir))
            {
                var gm = rig.Gm;
                gm.Money = 800;
                rig.Enter(UISTATE.SHOP);
                var shop = rig.Ui.uiShop!;
                Assert.True(shop.buy!.Interactable);
                // Called just to move the mark, so the sounds read after the draw start with the
                // purchase.
                rig.SoundsSinceMark();

                rig.Tap(shop.buy);
                // The 750 is gone as soon as the button is tapped, while the draw is still
                // running: 800 - 750 = 50.
                Assert.Equal("50", shop.playerCoin!.Text);
                Assert.True(shop.purchasing!.ActiveSelf);
                Assert.True(rig.Ui.raycast!.ActiveSelf);
                Draw(rig, shop);
                Assert.InRange(shop.LastDrawSteps, 13, 19);
                var sounds = rig.SoundsSinceMark();
                Assert.Equal(GameRig.Clip(SFX.BUY), sounds[0]);
                // A step need not have a sound of its own, so the count may be below the number of
                // steps but never above it.
                Assert.InRange(sounds.Count(s => s == GameRig.Clip(SFX.RANDOM)), 2, shop.LastDrawSteps);
                Assert.Contains(GameRig.Clip(SFX.GETSKIN), sounds);

                Assert.Equal(50, gm.Money);
                Assert.Equal(1, gm.TotalSkin);
                Assert.Equal(2, gm.SkinUsed);
                Assert.Equal(2, gm.WeaponUsed);
                Assert.True(gm.skinBought![2]);
                // Ownership is in the prefs under the skin's own key, besides the array in memory.
                Assert.Equal(1, rig.Engine.Prefs.GetInt("SaveSkinBought2"));
                Assert.Equal("1000", shop.price!.Text);
                // The next draw costs 1000 and 50 is left.
                Assert.False(shop.buy.Interactable);
                Assert.True(shop.skinSpr[1].IsOn(shop.skinImg[2]));
                Assert.True(shop.skinSpr[0].IsOn(shop.skinImg[0]));
                Assert.False(shop.lockedSkinButton[2].locked!.ActiveSelf);
                Assert.False(rig.Ui.raycast.ActiveSelf);
                Assert.Equal(0, rig.Engine.ExceptionCount);
                // The character and the turning preview wear the won skin.
                AssertWorn(rig, 2);

                // The selection moved with the purchase, so the old skin's toggle can select it again.
                Assert.True(shop.skinBtn[2]!.IsOn);
                Assert.False(shop.skinBtn[0]!.IsOn);
                // An owned skin is selected by its toggle.
                rig.Tap(shop.skinBtn[0]!);
                Assert.Equal(0, gm.SkinUsed);
                Assert.True(shop.skinSpr[1].IsOn(shop.skinImg[0]));
                Assert.True(shop.skinSpr[0].IsOn(shop.skinImg[2]));
                Assert.Equal(GameRig.Clip(SFX.ACCEPT), Assert.Single(rig.SoundsSinceMark()));
                AssertWorn(rig, 0);

                // The exact sum of the four remaining prices, each 250 above the last, so the
                // money must end at 0 if every draw charges its own price.
                gm.Money = 1000 + 1250 + 1500 + 1750;
                // Money was set behind the shop's back, and the buy button is still disabled from
                // before; the refresh enables it for the tap.
                shop.EnableUI();
                // With skin 2 won first, the full order is 2, 1, 4, 5, 3, which makes 3 the skin
                // in use at the end.
                foreach (var expected in new[] { 1, 4, 5, 3 })
                {
                    rig.Tap(shop.buy);
                    Draw(rig, shop);
                    Assert.Equal(expected, gm.SkinUsed);
                }
                Assert.Equal(0, gm.Money);
                Assert.Equal(5, gm.TotalSkin);
                Assert.True(shop.soldOut!.ActiveSelf);
                Assert.False(shop.buy.Interactable);
                Assert.Equal("2000", shop.price.Text);

                gm.Money = 5000;
                // Calls the purchase directly, since the button is disabled by now. Even with
                // money to spare, a sold-out shop must charge nothing and start no draw.
                shop.BuySkin();
                rig.Host.Advance(1f);
                Assert.Equal(5000, gm.Money);
                Assert.False(shop.purchasing.ActiveSelf);
            }
            // The second boot has to restore from the folder both what is owned and which skin was
            // worn last.
            using (var rig = new GameRig(dir))
            {
                var shop = rig.Ui.uiShop!;
                Assert.All(shop.skinBtn, t => Assert.True(t!.Interactable));
                Assert.True(shop.skinBtn[3]!.IsOn);
                Assert.True(shop.skinSpr[1].IsOn(shop.skinImg[3]));
                AssertWorn(rig, 3);
            }
        }
        finally
        {
            GameFixture.DeleteFolder(dir);
        }
    }

    [Fact]
    public void A_won_skin_is_revealed_on_its_tile_and_the_preview_and_leaving_mid_reveal_clears_it()
    {
        using var rig = new GameRig();
        // Covers both draws of this test, 750 and then 1000.
        rig.Gm.Money = 5000;
        rig.Enter(UISTATE.SHOP);
        var shop = rig.Ui.uiShop!;
        var reveal = new[] { shop.wonRays!.GameObject, shop.wonShine!.GameObject, shop.previewShine!.GameObject, shop.newSkin! };
        Assert.All(reveal, o => Assert.False(o.ActiveSelf));

        rig.Tap(shop.buy!);
        // The draw itself stays plain; the reveal waits for the win.
        rig.Host.Advance(1f);
        // One second in, the draw must still be running, or the check that nothing is revealed yet
        // would prove nothing.
        Assert.True(shop.IsDrawing);
        Assert.All(reveal, o => Assert.False(o.ActiveSelf));
        Draw(rig, shop);

        // The first draw wins skin 2: its tile shines, the preview sparkles, the banner is up.
        var tile = shop.skin[2].GetComponent<RectTransform>()!.AnchoredPosition;
        Assert.Equal(tile, shop.wonRays.GetComponent<RectTransform>()!.AnchoredPosition);
        Assert.Equal(tile, shop.wonShine.GetComponent<RectTransform>()!.AnchoredPosition);
        Assert.All(reveal, o => Assert.True(o.ActiveSelf));
        // The banner must have grown to a visible size, not just been switched on.
        Assert.True(shop.newSkin!.Transform.LocalScale.X > 0.5f);

        // Back to the menu before it has run out, and into the shop again: nothing of it is left.
        rig.Tap(shop.backHome!);
        rig.Host.Advance(0.5f);
        rig.Enter(UISTATE.SHOP);
        Assert.All(reveal, o => Assert.False(o.ActiveSelf));

        // Left alone, a reveal runs out by itself.
        rig.Tap(shop.buy!);
        Draw(rig, shop);
        Assert.True(shop.newSkin.ActiveSelf);
        // Waits for the banner's full time and a little more, after which all four parts must be
        // off.
        rig.Host.Advance(UIShop.BannerSeconds + 0.5f);
        Assert.All(reveal, o => Assert.False(o.ActiveSelf));
        Assert.Equal(0, rig.Engine.ExceptionCount);
    }

    private static void AssertWorn(GameRig rig, int skin)
    {
        var preview = rig.Gm.skinPreview!;
        Assert.Equal(skin, preview.activeSkinIndex);
        // ActiveSelf is used because the preview's stage is hidden outside the shop, and this is
        // also called at the menu after a boot. Comparing the whole list proves that no other skin
        // is on.
        Assert.Equal([skin], Enumerable.Range(0, preview.skinObj.Count).Where(i => preview.skinObj[i].ActiveSelf));
        var player = rig.Gm.LevelController!.player!;
        Assert.Equal([skin], Enumerable.Range(0, player.skins.Length).Where(i => player.skins[i].ActiveSelf));
    }

    /// <summary>Runs a draw to its end; the highlight only ever rests on a locked skin.</summary>
    private static void Draw(GameRig rig, UIShop shop)
    {
        // The highlight is checked before each step. The cap of 600 frames stops a draw that never
        // ends, and the assertion after the loop then reports it.
        for (var frame = 0; frame < 600 && shop.IsDrawing; frame++)
        {
            for (var k = 0; k < UIShop.SkinCount; k++)
            {
                if (shop.selectedLockedSkin!.IsOn(shop.lockedSkin[k]))
                {
                    Assert.True(shop.lockedSkinButton[k].locked!.ActiveSelf, $"skin {k} is highlighted but owned");
                }
            }
            rig.Host.Step();
        }
        Assert.False(shop.IsDrawing);
        // A little more time after the draw, so callers look at the shop once the win has been
        // shown.
        rig.Host.Advance(0.3f);
    }
}
