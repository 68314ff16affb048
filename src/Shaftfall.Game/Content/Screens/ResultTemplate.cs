/*
 * Builds either result screen from one layout, with the win flag choosing the component, words,
 * colours and extra effects. Parts common to both go into fields of the ResultScreen base type,
 * and only the button goes into a field of the concrete type. ResultPop then adds the opening
 * animation, which finds the headline and the card by their object names. Creation order matters,
 * since later siblings are drawn over earlier ones.
 */
using System.Numerics;
using Shaftfall.Game.Screens;
using Shaftfall.Platform.Animation;
using Shaftfall.Platform.Rendering;
using Shaftfall.Platform.SceneGraph;
using Shaftfall.Platform.UI;

namespace Shaftfall.Game.Content.Screens;

/// <summary>The win and lose screens: one layout, a reward moment for a win.</summary>
public static class ResultTemplate
{
    public static GameObject Build(Scene scene, bool win)
    {
        var kit = new UiKit(scene);
        var root = kit.Screen(win ? "Win" : "Lose");
        var t = root.Transform;
        // Held as the base type so that the shared fields below are filled once for both screens.
        ResultScreen ui = win ? root.AddComponent<UIWin>() : root.AddComponent<UILose>();
        kit.Backdrop(t, Palette.UiDim.WithAlpha(win ? 0.55f : 0.65f));

        // A won run is a reward moment: slow rays behind the headline and a burst as the card lands.
        if (win)
        {
            // Both bursts are made before the headline and the card, so they stay behind them. On
            // a loss neither field is set here.
            ui.glow = kit.Burst(t, "Glow", Anchor.Center, new Vector2(0f, 420f), 1700f, Color.White.WithAlpha(0.4f), rayCount: 18,
                sparkCount: 0, flash: false, rayWidth: 0.05f, halo: Palette.UiGold.WithAlpha(0.2f));
            ui.glow.glow = true;
            ui.shine = kit.Burst(t, "Shine", Anchor.Center, new Vector2(0f, 120f), 900f, Palette.UiGold, rayCount: 0, sparkCount: 16);
        }

        var (_, counterCoin, amount) = kit.CoinCounter(t, "PlayerCoin", Anchor.TopRight, new Vector2(-45f, -120f));
        ui.playerCoin = amount;
        ui.coinObj = counterCoin.GameObject;

        // One box holds the title and the ribbon, so the opening animation scales them together.
        // ResultPop looks for it by this name, as it does for "Card".
        var headline = kit.Box(t, "Headline", Anchor.Center, new Vector2(0f, 560f), new Vector2(1040f, 420f)).Transform;
        var title = kit.Title(headline, "Title", win ? "COMPLETED!" : "FAILED!", Anchor.Center, new Vector2(0f, 70f), 140f);
        if (!win)
        {
            title.Color = Palette.UiDecline;
        }
        // For a win, null leaves the ribbon's colours to the kit.
        var (_, level) = kit.Ribbon(headline, "Level", "LEVEL 1", new Vector2(0f, -110f), 620f,
            win ? null : Palette.UiSecondary, win ? null : Palette.UiSecondaryShadow, 80f);
        ui.level = level;

        var card = kit.Panel(t, "Card", Anchor.Center, new Vector2(0f, -30f), new Vector2(840f, 620f), Palette.UiCard, 56f);
        card.ShadowColor = new Color(0f, 0f, 0f, 0.35f);
        card.ShadowOffset = new Vector2(0f, -18f);
        card.ShadowSoftness = 28f;
        var c = card.Transform;
        kit.Text(c, "KillsCaption", "ZOMBIES", Anchor.Center, new Vector2(0f, 220f), new Vector2(700f, 70f), 50f, Palette.UiNavy, shadow: false);
        ZombieHead(kit, c, new Vector2(-90f, 115f), 112f);
        ui.kill = kit.Text(c, "Kill", "x0", Anchor.Center, new Vector2(120f, 115f), new Vector2(260f, 120f), 92f, Palette.UiNavy,
            Alignment.Left, shadow: false);
        kit.Panel(c, "Divider", Anchor.Center, new Vector2(0f, 20f), new Vector2(660f, 6f), Palette.UiCardLine, 3f);
        kit.Text(c, "RewardCaption", "REWARD", Anchor.Center, new Vector2(0f, -50f), new Vector2(700f, 70f), 50f, Palette.UiNavy, shadow: false);
        // The reward sits on a soft gold plate: the number the player came for.
        kit.Panel(c, "RewardPlate", Anchor.Center, new Vector2(0f, -175f), new Vector2(620f, 170f), Palette.UiCoinShine.WithAlpha(0.45f), 48f);
        // The flying coins start from this spot; the "Coins" box below repeats the same offset.
        kit.Coin(c, "RewardCoin", Anchor.Center, new Vector2(-140f, -175f), 130f);
        var rewardText = kit.Text(c, "Reward", "+0", Anchor.Center, new Vector2(125f, -175f), new Vector2(340f, 150f), 120f, Palette.UiCoin,
            Alignment.Left);
        rewardText.OutlineColor = Palette.UiCoinRim;
        rewardText.OutlineWidth = 5f;
        rewardText.ShrinkToFit = true;
        ui.reward = rewardText;

        // The coins burst from the reward's coin and fly to the counter; drawn above everything else.
        var button = kit.Button(t, win ? "Continue" : "Retry", win ? "CONTINUE" : "TRY AGAIN", Anchor.Center, new Vector2(0f, -560f),
            new Vector2(680f, 200f), win ? Palette.UiPlay : Palette.UiSecondary, win ? Palette.UiPlayShadow : Palette.UiSecondaryShadow, 84f);
        // Each screen type has its own field for the button, so the concrete type decides where it
        // goes.
        if (ui is UIWin w)
        {
            w.cont = button;
        }
        else if (ui is UILose l)
        {
            l.retry = button;
        }
        // The card's position (0, -30) plus the reward coin's offset (-140, -175) gives (-140,
        // -205), the coin's place seen from the root. Hanging the box on the root rather than the
        // card keeps the card's pop from scaling the coins.
        var coins = kit.Box(t, "Coins", Anchor.Center, card.RectTransform.AnchoredPosition + new Vector2(-140f, -175f), new Vector2(10f));
        // All the coins are made up front and left inactive, so opening the screen shows none of
        // them until they are switched on.
        for (var k = 0; k < ResultScreen.CoinCount; k++)
        {
            var coin = kit.Coin(coins.Transform, "Coin" + k, Anchor.Center, Vector2.Zero, 90f);
            coin.GameObject.SetActive(false);
            ui.getCoin.Add(coin.RectTransform);
        }
        ui.anim = ResultPop(root);
        return root;
    }

    // The headline drops in with a bounce and the card pops up under it as the screen opens.
    private static Animator ResultPop(GameObject root)
    {
        // The headline shrinks from 0.3 past its size to 1.12 and settles at 1 by 0.32 s. The card
        // has two keys at zero, which hold it hidden until 0.12 s; it then overshoots to 1.06 and
        // settles by 0.44 s. Its last key holds full size to the end of the clip.
        var open = new AnimationClip("Open", 0.5f)
            .Resize("Headline", 0f, 0.3f).Resize("Headline", 0.2f, 1.12f).Resize("Headline", 0.32f, 1f)
            .Resize("Card", 0f, 0f).Resize("Card", 0.12f, 0f).Resize("Card", 0.32f, 1.06f).Resize("Card", 0.44f, 1f)
            .Resize("Card", 0.5f, 1f);
        var anim = root.AddComponent<Animator>();
        anim.Controller = new AnimatorController { Name = root.Name }.Add(open);
        return anim;
    }

    /// <summary>
    /// Every measure is a share of size, so the face keeps its proportions. At size 112 the eyes
    /// are about 20 across and sit 22.4 to each side, and the mouth is about 52 by 11. Eye and
    /// mouth radii are half their height, which makes round eyes and a mouth with round ends.
    /// </summary>
    private static void ZombieHead(UiKit kit, Transform parent, Vector2 pos, float size)
    {
        var head = kit.Panel(parent, "ZombieHead", Anchor.Center, pos, new Vector2(size), Palette.ZombieSkin, size * 0.42f).Transform;
        var eye = new Vector2(size * 0.18f);
        kit.Panel(head, "EyeL", Anchor.Center, new Vector2(-size * 0.2f, size * 0.08f), eye, Palette.ZombieEyes, size * 0.09f);
        kit.Panel(head, "EyeR", Anchor.Center, new Vector2(size * 0.2f, size * 0.08f), eye, Palette.ZombieEyes, size * 0.09f);
        kit.Panel(head, "Mouth", Anchor.Center, new Vector2(0f, -size * 0.24f), new Vector2(size * 0.46f, size * 0.1f), Palette.UiZombieMouth,
            size * 0.05f);
    }
}
