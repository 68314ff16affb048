/*
 * Draws a flat picture of one skin for a shop card, as a stack of coloured UI shapes. Build looks
 * up the skin's colours by index and hands them with a Pen to that skin's drawing method, which
 * mixes the shared Legs, Arms, Body and Head with shapes of its own. The Pen turns each shape into
 * an image on the given parent. Depth comes from call order alone, so moving a call changes what
 * hides what. Positions are measured from the parent's centre with y growing upward, and they
 * repeat the figure's layout numbers as literals, so moving a joint means checking each outfit.
 */
using System.Numerics;
using Shaftfall.Game.Content.Screens;
using Shaftfall.Platform.Rendering;
using Shaftfall.Platform.SceneGraph;
using Shaftfall.Platform.UI;

namespace Shaftfall.Game.Content.Character;

/// <summary>
/// The shop cards' pictures of the six skins: each skin's outfit (<see cref="SkinOutfits"/>) seen from the
/// front in flat shapes, the gun hand on the viewer's left as on the 3D figure. Drawn in canvas units about
/// the parent's centre, within about 250 x 320.
/// </summary>
internal static class SkinIcons
{
    // The figure's joints in the picture.
    private const float ArmX = 72f;
    /// <summary>
    /// Half the distance between the leg centres. With the default width of 40 each leg runs from 4
    /// to 44 units off the middle, which leaves a gap of 8 between them.
    /// </summary>
    private const float LegX = 24f;
    /// <summary>
    /// Hats, hair and beards are placed relative to this height, so they move with the head. The
    /// body, arms and legs use fixed heights and do not.
    /// </summary>
    private const float HeadY = 64f;
    /// <summary>
    /// The head's diameter. Around HeadY it spans y 18 to 110, so its lower rim dips 6 units over
    /// the body, whose top is at 24.
    /// </summary>
    private const float HeadSize = 92f;

    public static void Build(UiKit kit, Transform parent, int index)
    {
        ArgumentNullException.ThrowIfNull(kit);
        ArgumentNullException.ThrowIfNull(parent);
        var p = new Pen(kit, parent);
        // The index must have an entry in both palette lists, because they are read before the
        // switch. Its default branch would otherwise draw the king for an unlisted number.
        var main = Palette.Skins[index];
        var dark = main * 0.7f;
        var tone = Palette.SkinTones[index];
        // The index picks the same character here as in SkinOutfits.Build, so a new or reordered
        // skin has to be changed in both switches and in the palette lists.
        switch (index)
        {
            case 0:
                Rookie(p, main, dark, tone);
                break;
            case 1:
                Brawler(p, main, dark, tone);
                break;
            case 2:
                Ranger(p, main, dark, tone);
                break;
            case 3:
                Wizard(p, main, dark, tone);
                break;
            case 4:
                Astronaut(p, main, tone);
                break;
            default:
                King(p, main, tone);
                break;
        }
    }

    private static void Rookie(Pen p, Color main, Color dark, Color tone)
    {
        // The hair goes first and the head covers it later. Being 8 units wider than the head, it
        // is left showing as a thin rim around the face.
        p.Disc("Hair", new Vector2(0f, HeadY + 4f), HeadSize + 8f, Palette.HairBrown);
        Legs(p, Palette.OutfitDenim, Palette.OutfitWhite);
        foreach (var x in (ReadOnlySpan<float>)[-LegX, LegX])
        {
            p.Box("SneakerStripe", new Vector2(x, -140f), new Vector2(48f, 6f), main);
        }
        // The bare arm and the hand share the skin tone, and the main colour makes a short sleeve
        // 40 units long.
        Arms(p, tone, tone, main, 40f);
        p.Box("Sweatband", new Vector2(-ArmX, -58f), new Vector2(38f, 12f), Palette.OutfitWhite, 4f);
        Body(p, main);
        p.Box("Pocket", new Vector2(0f, -56f), new Vector2(66f, 24f), dark, 8f);
        foreach (var x in (ReadOnlySpan<float>)[-34f, 34f])
        {
            p.Box("Strap", new Vector2(x, -6f), new Vector2(14f, 62f), Palette.OutfitBlack, 5f);
        }
        p.Box("StringL", new Vector2(-10f, 4f), new Vector2(5f, 24f), Palette.OutfitWhite, 2f);
        p.Box("StringR", new Vector2(10f, 4f), new Vector2(5f, 24f), Palette.OutfitWhite, 2f);
        Head(p, tone);
        p.Dome("Cap", new Vector2(0f, HeadY + 10f), HeadSize + 8f, main);
        // The peak is centred one unit above the dome's flat lower edge, so it hides that edge and
        // gives the cap its brim.
        p.Box("Peak", new Vector2(0f, HeadY + 11f), new Vector2(116f, 18f), dark, 9f);
        p.Disc("Button", new Vector2(0f, HeadY + 60f), 13f, Palette.OutfitWhite);
    }

    private static void Brawler(Pen p, Color main, Color dark, Color tone)
    {
        // The sword's hilt over the shoulder, behind everything.
        p.Box("Hilt", new Vector2(-62f, 40f), new Vector2(12f, 40f), main, 3f, 35f);
        p.Box("Guard", new Vector2(-52f, 26f), new Vector2(28f, 8f), Palette.OutfitGold, 3f, 35f);
        Legs(p, Palette.OutfitBlack, Palette.Shoes, 46f);
        Arms(p, tone, Palette.OutfitWhite, tone, 0f);
        Body(p, main);
        // Pointing down from a base 28 units above its tip, the triangle starts at y 24, exactly
        // the top edge of the body, and so reads as an open neckline.
        p.Triangle("Chest", new Vector2(0f, -4f), 40f, 28f, tone, up: false);
        p.Box("LapelL", new Vector2(-14f, -14f), new Vector2(10f, 64f), dark, 4f, -28f);
        p.Box("LapelR", new Vector2(14f, -14f), new Vector2(10f, 64f), dark, 4f, 28f);
        p.Box("Belt", new Vector2(0f, -68f), new Vector2(120f, 14f), Palette.OutfitBlack, 4f);
        p.Box("BeltEndL", new Vector2(-7f, -84f), new Vector2(8f, 26f), Palette.OutfitBlack, 3f, -12f);
        p.Box("BeltEndR", new Vector2(8f, -82f), new Vector2(8f, 22f), Palette.OutfitBlack, 3f, 15f);
        Head(p, tone);
        // Spiky black hair above a red headband.
        p.Dome("Hair", new Vector2(0f, HeadY + 14f), HeadSize + 6f, Palette.HairBlack);
        // The spike's base lies at HeadY + 44 while the dome of hair reaches HeadY + 63, so its
        // foot sinks into hair of the same colour and no seam shows.
        p.Triangle("Spike", new Vector2(0f, HeadY + 84f), 34f, 40f, Palette.HairBlack, up: true);
        p.Triangle("Spike", new Vector2(-34f, HeadY + 72f), 32f, 38f, Palette.HairBlack, up: true, rotation: 32f);
        p.Triangle("Spike", new Vector2(34f, HeadY + 72f), 32f, 38f, Palette.HairBlack, up: true, rotation: -32f);
        // Drawn after the hair, the band runs from HeadY + 10 to HeadY + 26 and covers the dome's
        // flat edge at HeadY + 14.
        p.Box("Headband", new Vector2(0f, HeadY + 18f), new Vector2(HeadSize + 4f, 16f), main, 6f);
    }

    private static void Ranger(Pen p, Color main, Color dark, Color tone)
    {
        Legs(p, Palette.Trousers, Palette.OutfitLeather);
        // The factor 1.85 puts a tail's centre 44.4 units out, so it spans 36.4 to 52.4. The leg
        // ends at 44, which leaves about 8 units of coat showing beyond it.
        foreach (var x in (ReadOnlySpan<float>)[-LegX, LegX])
        {
            // The coat hangs open: its tails show either side of the legs.
            p.Box("CoatTail", new Vector2(x * 1.85f, -96f), new Vector2(16f, 44f), main, 5f);
            p.Box("Boot", new Vector2(x, -128f), new Vector2(44f, 34f), Palette.OutfitLeather, 6f);
            p.Box("Toe", new Vector2(x, -142f), new Vector2(48f, 16f), Palette.OutfitLeather * 0.75f, 6f);
        }
        Arms(p, main, tone, main, 0f);
        p.Box("CuffL", new Vector2(-ArmX, -58f), new Vector2(38f, 10f), dark, 3f);
        p.Box("CuffR", new Vector2(ArmX, -58f), new Vector2(38f, 10f), dark, 3f);
        p.Disc("Glove", new Vector2(-ArmX, -74f), 34f, Palette.OutfitLeather);
        Body(p, main);
        p.Box("Collar", new Vector2(0f, 20f), new Vector2(84f, 14f), dark, 6f);
        p.Triangle("Neckerchief", new Vector2(0f, -10f), 48f, 30f, Palette.OutfitCape, up: false);
        // Two equal squares on one centre, one of them turned by 45 degrees, make an eight-pointed
        // star. They must keep the same position and size.
        p.Box("StarA", new Vector2(-26f, -26f), new Vector2(15f, 15f), Palette.OutfitGold, 2f, 45f);
        p.Box("StarB", new Vector2(-26f, -26f), new Vector2(15f, 15f), Palette.OutfitGold, 2f);
        p.Box("Belt", new Vector2(0f, -70f), new Vector2(120f, 12f), Palette.OutfitLeather, 4f);
        p.Box("Buckle", new Vector2(0f, -70f), new Vector2(18f, 12f), Palette.OutfitGold, 3f);
        Head(p, tone);
        p.Box("Moustache", new Vector2(0f, HeadY - 16f), new Vector2(36f, 9f), Palette.HairBrown, 4f);
        // The wide-brimmed hat.
        p.Box("Crown", new Vector2(0f, HeadY + 56f), new Vector2(68f, 44f), Palette.OutfitLeather, 12f);
        p.Box("HatBand", new Vector2(0f, HeadY + 42f), new Vector2(70f, 10f), dark, 3f);
        p.Box("Brim", new Vector2(0f, HeadY + 36f), new Vector2(156f, 14f), Palette.OutfitLeather, 7f);
    }

    private static void Wizard(Pen p, Color main, Color dark, Color tone)
    {
        p.Disc("Hair", new Vector2(0f, HeadY - 2f), HeadSize + 8f, Palette.HairWhite);
        // At 48 wide and 24 off the middle, the two legs touch at x 0 and read as one closed robe.
        // A narrower value would open a gap down its front.
        Legs(p, main, Palette.Shoes, 48f);
        p.Box("Hem", new Vector2(0f, -132f), new Vector2(98f, 8f), Palette.OutfitGold, 3f);
        Arms(p, main, tone, main, 0f, width: 38f);
        p.Box("CuffL", new Vector2(-ArmX, -60f), new Vector2(46f, 12f), dark, 4f);
        p.Box("CuffR", new Vector2(ArmX, -60f), new Vector2(46f, 12f), dark, 4f);
        p.Box("Charm", new Vector2(-ArmX, -50f), new Vector2(44f, 8f), Palette.OutfitVisor, 3f);
        Body(p, main);
        p.Box("Trim", new Vector2(0f, -28f), new Vector2(12f, 104f), Palette.OutfitGold, 3f);
        p.Box("Sash", new Vector2(0f, -70f), new Vector2(118f, 10f), Palette.OutfitGold, 3f);
        Head(p, tone);
        // A long white beard and bushy brows under the pointed hat.
        p.Triangle("Beard", new Vector2(0f, -18f), 74f, 70f, Palette.HairWhite, up: false);
        // The beard's flat top lies at y 52, its tip at -18 plus its height of 70. The moustache
        // is centred on that same height and hides the edge.
        p.Box("Moustache", new Vector2(0f, HeadY - 12f), new Vector2(46f, 10f), Palette.HairWhite, 5f);
        p.Box("BrowL", new Vector2(-16f, HeadY + 14f), new Vector2(20f, 6f), Palette.HairWhite, 3f);
        p.Box("BrowR", new Vector2(16f, HeadY + 14f), new Vector2(20f, 6f), Palette.HairWhite, 3f);
        // The cone's base is at HeadY + 36, within the brim's span of HeadY + 32 to 44, so the
        // brim drawn later closes the hat off.
        p.Triangle("Cone", new Vector2(0f, HeadY + 108f), 80f, 72f, main, up: true);
        p.Box("HatBand", new Vector2(0f, HeadY + 44f), new Vector2(80f, 10f), Palette.OutfitGold, 3f);
        p.Box("Brim", new Vector2(0f, HeadY + 38f), new Vector2(136f, 12f), dark, 6f);
        p.Box("StarA", new Vector2(0f, HeadY + 62f), new Vector2(13f, 13f), Palette.OutfitGold, 2f, 45f);
        p.Box("StarB", new Vector2(0f, HeadY + 62f), new Vector2(13f, 13f), Palette.OutfitGold, 2f);
    }

    private static void Astronaut(Pen p, Color main, Color tone)
    {
        Legs(p, main, Palette.OutfitWhite, 46f);
        Arms(p, main, Palette.OutfitWhite, main, 0f, hand: 38f);
        Body(p, main);
        p.Box("Ring", new Vector2(0f, 22f), new Vector2(76f, 14f), Palette.OutfitWhite, 7f);
        p.Box("Panel", new Vector2(0f, -14f), new Vector2(50f, 28f), Palette.OutfitWhite, 5f);
        p.Box("LightA", new Vector2(-11f, -14f), new Vector2(10f, 10f), Palette.OutfitCape * 1.6f, 2f);
        p.Box("LightB", new Vector2(11f, -14f), new Vector2(10f, 10f), Palette.OutfitVisor, 2f);
        Head(p, tone);
        // A round helmet over the whole head, its visor glowing.
        p.Box("Antenna", new Vector2(-36f, HeadY + 62f), new Vector2(5f, 34f), Palette.OutfitSteel, 2f);
        p.Disc("Bulb", new Vector2(-36f, HeadY + 80f), 12f, Palette.OutfitCape * 1.6f);
        // The antenna is drawn before the helmet so that its foot disappears behind the rim. The
        // helmet's diameter of 118 leaves room around the head's 92 on all sides.
        p.Disc("Helmet", new Vector2(0f, HeadY + 2f), 118f, Palette.OutfitWhite);
        p.Box("Visor", new Vector2(0f, HeadY), new Vector2(84f, 52f), Palette.OutfitVisor, 24f);
        p.Box("Shine", new Vector2(-20f, HeadY + 12f), new Vector2(18f, 8f), Palette.OutfitWhite, 4f);
    }

    private static void King(Pen p, Color main, Color tone)
    {
        // The cape shows behind, either side of the legs.
        p.Box("Cape", new Vector2(0f, -60f), new Vector2(140f, 150f), Palette.OutfitCape, 14f);
        p.Disc("Hair", new Vector2(0f, HeadY + 2f), HeadSize + 8f, Palette.HairBrown);
        Legs(p, Palette.OutfitWhite, Palette.OutfitGold);
        Arms(p, tone, tone, tone, 0f);
        p.Box("Bracelet", new Vector2(-ArmX, -58f), new Vector2(38f, 10f), Palette.OutfitGold, 3f);
        Body(p, main);
        p.Box("Sash", new Vector2(0f, -26f), new Vector2(16f, 124f), Palette.OutfitCape, 4f, 40f);
        p.Box("Belt", new Vector2(0f, -70f), new Vector2(118f, 10f), Palette.OutfitCape, 3f);
        foreach (var x in (ReadOnlySpan<float>)[-ArmX, ArmX])
        {
            p.Disc("Puff", new Vector2(x, 8f), 48f, main);
        }
        // The collar follows the body and the puffed sleeves to lie over both, and comes before
        // the head so that the chin and beard stay in front of it.
        p.Box("Ermine", new Vector2(0f, 22f), new Vector2(138f, 28f), Palette.OutfitWhite, 12f);
        foreach (var x in (ReadOnlySpan<float>)[-44f, 0f, 44f])
        {
            p.Box("Spot", new Vector2(x, 22f), new Vector2(6f, 11f), Palette.OutfitBlack, 2f);
        }
        Head(p, tone);
        p.Box("Beard", new Vector2(0f, HeadY - 30f), new Vector2(54f, 26f), Palette.HairBrown, 12f);
        p.Box("Moustache", new Vector2(0f, HeadY - 15f), new Vector2(38f, 9f), Palette.HairBrown, 4f);
        // A gold crown with three points showing and a red gem.
        foreach (var (x, h) in (ReadOnlySpan<(float, float)>)[(-26f, 26f), (0f, 32f), (26f, 26f)])
        {
            // Adding h to the tip's height gives all three points a common base at HeadY + 58. The
            // band drawn next reaches HeadY + 62 and hides their feet.
            p.Triangle("Point", new Vector2(x, HeadY + 58f + h), 24f, h, Palette.OutfitGold, up: true);
        }
        p.Box("Crown", new Vector2(0f, HeadY + 50f), new Vector2(76f, 24f), Palette.OutfitGold, 5f);
        p.Box("Gem", new Vector2(0f, HeadY + 50f), new Vector2(12f, 12f), Palette.OutfitCape * 1.4f, 2f, 45f);
    }

    // Legs from the hips down, with their shoes.
    private static void Legs(Pen p, Color legs, Color shoes, float width = 40f)
    {
        // The leg's top at y -74 lies 6 units above the body's lower edge at -80. Body is drawn
        // after Legs and covers the overlap, so no gap shows at the hips.
        foreach (var x in (ReadOnlySpan<float>)[-LegX, LegX])
        {
            p.Box("Leg", new Vector2(x, -106f), new Vector2(width, 64f), legs, 10f);
            p.Box("Shoe", new Vector2(x, -140f), new Vector2(width + 8f, 20f), shoes, 8f);
        }
    }

    // Arms hanging at the sides: a sleeve of <paramref name="sleeveLength"/> from the shoulder (the whole
    // arm when 0), the rest in <paramref name="arm"/>, and round hands.
    private static void Arms(Pen p, Color arm, Color hands, Color sleeve, float sleeveLength, float width = 34f, float hand = 32f)
    {
        foreach (var x in (ReadOnlySpan<float>)[-ArmX, ArmX])
        {
            p.Box("Arm", new Vector2(x, -24f), new Vector2(width, 92f), arm, width * 0.45f);
            // The corner radius follows the width and stays just under half of it, 15.3 for a
            // width of 34, so the ends look round whatever width the outfit asks for.
            if (sleeveLength > 0f)
            {
                // The sleeve's top stays at y 22, level with the arm's, and a longer sleeve grows
                // downward. A length of 40 gives a centre at 2 and a lower edge at -18.
                p.Box("Sleeve", new Vector2(x, 22f - sleeveLength * 0.5f), new Vector2(width + 6f, sleeveLength), sleeve, 10f);
            }
            p.Disc("Hand", new Vector2(x, -74f), hand, hands);
        }
    }

    /// <summary>
    /// The body spans 58 units to each side while a default arm starts at 55, so it covers the
    /// arms' inner edges when drawn after them.
    /// </summary>
    private static void Body(Pen p, Color main) => p.Box("Body", new Vector2(0f, -28f), new Vector2(116f, 104f), main, 24f);

    private static void Head(Pen p, Color tone)
    {
        p.Disc("Head", new Vector2(0f, HeadY), HeadSize, tone);
        p.Box("EyeL", new Vector2(-16f, HeadY + 2f), new Vector2(11f, 15f), Palette.Shoes, 5f);
        p.Box("EyeR", new Vector2(16f, HeadY + 2f), new Vector2(11f, 15f), Palette.Shoes, 5f);
    }

    /// <summary>Flat shapes under one parent, each on top of the ones before.</summary>
    private sealed class Pen(UiKit kit, Transform parent)
    {
        public void Box(string name, Vector2 at, Vector2 size, Color color, float corner = 0f, float rotation = 0f)
        {
            var image = Image(name, at, size, color, corner);
            image.RectTransform.LocalRotationZ = rotation;
        }

        /// <summary>
        /// The size is the diameter, used for both width and height, so the shape stays round.
        /// </summary>
        public void Disc(string name, Vector2 at, float size, Color color) => Image(name, at, new Vector2(size), color).Sprite = "disc";

        /// <summary>The top half of a disc whose centre is <paramref name="at"/>.</summary>
        public void Dome(string name, Vector2 at, float size, Color color)
        {
            // The image is the whole disc's square and the fill shows just half of it, so the
            // centre and size mean the same as for Disc. The turn starts on the left and runs
            // clockwise over the top.
            var image = Image(name, at, new Vector2(size), color);
            image.Sprite = "disc";
            image.FillMethod = FillMethod.Radial360;
            image.FillOrigin = 3;
            image.FillClockwise = true;
            image.FillAmount = 0.5f;
        }

        /// <summary>
        /// A triangle with its tip at <paramref name="tip"/>, pointing up or down, turned about the tip: two
        /// radial fills of an eighth each about a rect whose centre is the tip.
        /// </summary>
        public void Triangle(string name, Vector2 tip, float width, float height, Color color, bool up, float rotation = 0f)
        {
            // One pass fills the half on one side of the middle line and the other pass its mirror
            // image, so each triangle costs two images with the same name.
            foreach (var clockwise in (ReadOnlySpan<bool>)[true, false])
            {
                // The rect is twice the triangle's height because its centre has to be the tip.
                // For height 70 it is 140 high, and the fills use the half on one side of the tip.
                var half = Image(name, tip, new Vector2(width, height * 2f), color);
                half.FillMethod = FillMethod.Radial360;
                // The fill starts on the side away from the point: a triangle pointing up has its
                // body below the tip, one pointing down has it above.
                half.FillOrigin = up ? 0 : 2;
                half.FillClockwise = clockwise;
                half.FillAmount = 0.125f;
                half.RectTransform.LocalRotationZ = rotation;
            }
        }

        private Image Image(string name, Vector2 at, Vector2 size, Color color, float corner = 0f) =>
            kit.Panel(parent, name, Anchor.Center, at, size, color, corner);
    }
}
