/*
 * Dresses the shared character rig in one of six costumes made of simple meshes. Build makes a
 * skin object on the torso, gives it a SkinOutfit and a Wardrobe, runs the costume method for the
 * index, and then sets whether the skin is worn. Torso pieces are children of the skin object and
 * show or hide with it, while pieces on other parts are listed in the outfit, which switches them.
 * All skins share one rig and one tone material, so a single skin should be active at a time.
 * Positions are local to the rig part, with +z to the front and +x on the gun-arm side.
 */
using System.Globalization;
using System.Numerics;
using Shaftfall.Game.Gameplay;
using Shaftfall.Platform.Rendering;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Game.Content.Character;

/// <summary>
/// The six skins, each its own character on the shared rig: 0 the rookie (cap, hoodie, backpack), 1 the
/// brawler (spiky hair, headband, sword on the back), 2 the ranger (wide hat, long coat, neckerchief),
/// 3 the wizard (pointed hat, long beard, robe), 4 the astronaut (helmet, jetpack) and 5 the king (crown,
/// cape). The shop's card icons draw the same outfits (<see cref="SkinIcons"/>).
/// </summary>
internal static class SkinOutfits
{
    /// <summary>
    /// Builds skin <paramref name="index"/> on <paramref name="rig"/>: an object on the torso that holds the
    /// clothes there, with a <see cref="SkinOutfit"/> that shows the rest (on the head, arms, legs and hips)
    /// while it is active. Only skin 0 starts active.
    /// </summary>
    public static GameObject Build(CharacterContent.Rig rig, int index)
    {
        // The skin object sits exactly on the torso's joint, so the offsets given to Torso are
        // measured from there and follow the torso as it is posed.
        var skin = SceneParts.Child(rig.Torso, "Skin" + index.ToString(CultureInfo.InvariantCulture), Vector3.Zero);
        // Inactive while it is dressed, so its outfit wakes only once it is worn.
        skin.SetActive(false);
        var outfit = skin.AddComponent<SkinOutfit>();
        // This material is shared by the face, the arms and all skins of the rig. The outfit
        // writes its tone into it when it is enabled, so the skin enabled last decides the colour.
        outfit.toneMaterial = rig.Tone;
        outfit.tone = Palette.SkinTones[index];
        var w = new Wardrobe(rig, skin, outfit, index);
        // BuildRig gives the head's renderer a second material slot for the clothes. The outfit
        // receives that renderer together with this skin's main material.
        outfit.body = rig.Head.GetComponent<MeshRenderer>();
        outfit.clothes = w.Main;
        switch (index)
        {
            case 0:
                Rookie(w);
                break;
            case 1:
                Brawler(w);
                break;
            case 2:
                Ranger(w);
                break;
            case 3:
                Wizard(w);
                break;
            case 4:
                Astronaut(w);
                break;
            default:
                King(w);
                break;
        }
        // This has to come after the dressing: activating the skin runs the outfit's OnEnable,
        // which shows the pieces listed by then and sets the tone. For the other skins that waits
        // until something activates them.
        skin.SetActive(index == 0);
        return skin;
    }

    private static void Rookie(Wardrobe w)
    {
        var rig = w.Rig;
        var white = w.Mat("White", Palette.OutfitWhite);
        var pack = w.Mat("Backpack", Palette.OutfitBackpack);
        var strap = w.Mat("Strap", Palette.OutfitBlack);

        // The torso's own mesh is 0.56 wide and 0.32 deep, so this shell stands 0.02 outside it on
        // each side. A garment of equal size would flicker against the body, and a smaller one
        // would vanish inside it.
        w.Torso("Hoodie", MeshShape.Cube, new Vector3(0f, 0.37f, 0f), new Vector3(0.6f, 0.58f, 0.36f), w.Main);
        // The hoodie's front face is at z 0.18. This piece, centred at 0.182 and 0.02 thick, ends
        // at 0.192 and so stands slightly proud. Details on the chest need this small lead to be
        // seen.
        w.Torso("Pocket", MeshShape.Cube, new Vector3(0f, 0.19f, 0.182f), new Vector3(0.34f, 0.14f, 0.02f), w.Dark);
        w.Torso("Hood", MeshShape.RoundedBox, new Vector3(0f, 0.64f, -0.16f), new Vector3(0.44f, 0.18f, 0.16f), w.Dark);
        w.Torso("StringL", MeshShape.Cube, new Vector3(-0.06f, 0.5f, 0.185f), new Vector3(0.03f, 0.14f, 0.02f), white);
        w.Torso("StringR", MeshShape.Cube, new Vector3(0.06f, 0.5f, 0.185f), new Vector3(0.03f, 0.14f, 0.02f), white);
        // The backpack: a yellow block on the back with its straps over the shoulders.
        w.Torso("Backpack", MeshShape.RoundedBox, new Vector3(0f, 0.36f, -0.28f), new Vector3(0.44f, 0.46f, 0.2f), pack);
        w.Torso("Flap", MeshShape.Cube, new Vector3(0f, 0.5f, -0.385f), new Vector3(0.4f, 0.14f, 0.03f), w.Mat("Flap", Palette.OutfitBackpack * 0.8f));
        // Each strap is made of two pieces, one down the chest and one flat over the shoulder,
        // that together look like a single band running back to the pack.
        foreach (var x in (ReadOnlySpan<float>)[-0.15f, 0.15f])
        {
            w.Torso("Strap", MeshShape.Cube, new Vector3(x, 0.42f, 0.188f), new Vector3(0.07f, 0.42f, 0.02f), strap);
            w.Torso("StrapTop", MeshShape.Cube, new Vector3(x, 0.665f, 0f), new Vector3(0.07f, 0.03f, 0.38f), strap);
        }

        foreach (var arm in (ReadOnlySpan<GameObject>)[rig.ArmL, rig.ArmR])
        {
            w.On(arm, "Sleeve", MeshShape.Cube, new Vector3(0f, -0.13f, 0f), new Vector3(0.21f, 0.3f, 0.21f), w.Main);
        }
        // The right arm is the one that holds the gun. The shop icon shows the band on the
        // viewer's left because it looks at the figure from the front.
        w.On(rig.ArmR, "Sweatband", MeshShape.Cylinder, new Vector3(0f, -0.47f, 0f), new Vector3(0.21f, 0.08f, 0.21f), white);

        // A cap with its peak to the front over short brown hair.
        w.On(rig.Head, "Hair", MeshShape.Sphere, new Vector3(0f, 0.2f, -0.04f), new Vector3(0.48f, 0.42f, 0.46f), w.Mat("Hair", Palette.HairBrown));
        // A whole sphere serves as the cap. It reaches up to y 0.5, where the button sits, and at
        // eye height, y 0.24, its front has curved back to about z 0.185, behind the eyes at 0.21.
        w.On(rig.Head, "Cap", MeshShape.Sphere, new Vector3(0f, 0.34f, -0.01f), new Vector3(0.5f, 0.32f, 0.5f), w.Main);
        // The turn of 10 degrees about x dips the front edge of the peak.
        w.On(rig.Head, "Peak", MeshShape.Cube, new Vector3(0f, 0.33f, 0.3f), new Vector3(0.38f, 0.04f, 0.28f), w.Dark, new Vector3(10f, 0f, 0f));
        w.On(rig.Head, "Button", MeshShape.Sphere, new Vector3(0f, 0.5f, -0.01f), new Vector3(0.08f, 0.05f, 0.08f), white);

        var jeans = w.Mat("Jeans", Palette.OutfitDenim);
        // The rig's own leg and shoe stay visible underneath, so these pieces are slightly larger
        // to cover them: the jeans are 0.22 wide against the leg's 0.21, the sneaker 0.25 against
        // the shoe's 0.24.
        foreach (var leg in (ReadOnlySpan<GameObject>)[rig.LegL, rig.LegR])
        {
            w.On(leg, "Jeans", MeshShape.Cube, new Vector3(0f, -0.4f, 0f), new Vector3(0.22f, 0.8f, 0.24f), jeans);
            w.On(leg, "Sneaker", MeshShape.Cube, new Vector3(0f, -0.855f, 0.05f), new Vector3(0.25f, 0.11f, 0.33f), white);
            // At 0.26 wide against the sneaker's 0.25, the stripe shows as a thin line along each
            // side. It is shorter than the sneaker, so it stays hidden at the toe.
            w.On(leg, "Stripe", MeshShape.Cube, new Vector3(0f, -0.85f, 0.05f), new Vector3(0.26f, 0.035f, 0.2f), w.Main);
        }
    }

    private static void Brawler(Wardrobe w)
    {
        var rig = w.Rig;
        var black = w.Mat("Black", Palette.OutfitBlack);
        var hair = w.Mat("Hair", Palette.HairBlack);
        var wrap = w.Mat("Wrap", Palette.OutfitWhite);

        // A sleeveless red top crossed at the chest, tied with a black belt.
        w.Torso("Gi", MeshShape.Cube, new Vector3(0f, 0.37f, 0f), new Vector3(0.6f, 0.58f, 0.36f), w.Main);
        // The patch uses the rig's shared tone material instead of one of its own, so the bare
        // chest takes the same colour as the face and arms.
        w.Torso("Chest", MeshShape.Cube, new Vector3(0f, 0.6f, 0.182f), new Vector3(0.14f, 0.12f, 0.02f), w.Rig.Tone);
        w.Torso("LapelL", MeshShape.Cube, new Vector3(-0.06f, 0.44f, 0.186f), new Vector3(0.07f, 0.44f, 0.02f), w.Dark, new Vector3(0f, 0f, -28f));
        // The two lapels cross, so this one is set 0.002 further forward than the other. At equal
        // depth their faces would flicker where they overlap.
        w.Torso("LapelR", MeshShape.Cube, new Vector3(0.06f, 0.44f, 0.188f), new Vector3(0.07f, 0.44f, 0.02f), w.Dark, new Vector3(0f, 0f, 28f));
        w.Torso("Belt", MeshShape.Cube, new Vector3(0f, 0.12f, 0f), new Vector3(0.63f, 0.09f, 0.39f), black);
        w.Torso("Knot", MeshShape.Cube, new Vector3(0f, 0.12f, 0.2f), new Vector3(0.1f, 0.09f, 0.04f), black);
        w.Torso("BeltEndL", MeshShape.Cube, new Vector3(-0.05f, 0f, 0.2f), new Vector3(0.05f, 0.2f, 0.02f), black, new Vector3(0f, 0f, -12f));
        w.Torso("BeltEndR", MeshShape.Cube, new Vector3(0.06f, 0f, 0.2f), new Vector3(0.05f, 0.18f, 0.02f), black, new Vector3(0f, 0f, 15f));

        // A sword across the back, its hilt over the right shoulder.
        var blade = new Vector3(MathF.Sin(35f * MathUtil.Deg2Rad), MathF.Cos(35f * MathUtil.Deg2Rad), 0f);
        // The sword's parts are placed along the blade direction from this centre. The scabbard
        // reaches 0.475 from it, the guard sits at 0.49, and the hilt, centred at 0.62 and 0.24
        // long, starts at 0.50, so they join without a gap. The tilt must stay the negative of the
        // blade's angle, or the parts would no longer line up.
        var middle = new Vector3(0f, 0.36f, -0.22f);
        var tilt = new Vector3(0f, 0f, -35f);
        w.Torso("Scabbard", MeshShape.Cube, middle, new Vector3(0.08f, 0.95f, 0.06f), black, tilt);
        w.Torso("Guard", MeshShape.Cube, middle + blade * 0.49f, new Vector3(0.16f, 0.035f, 0.1f), w.Mat("Guard", Palette.OutfitGold), tilt);
        w.Torso("Hilt", MeshShape.Cube, middle + blade * 0.62f, new Vector3(0.065f, 0.24f, 0.065f), w.Main, tilt);

        // The wrap runs from y -0.415 to -0.585 and so closes over the arm's end at -0.58, hiding
        // the bare fist.
        foreach (var arm in (ReadOnlySpan<GameObject>)[rig.ArmL, rig.ArmR])
        {
            w.On(arm, "Wrap", MeshShape.Cube, new Vector3(0f, -0.5f, 0f), new Vector3(0.2f, 0.17f, 0.2f), wrap);
        }
        // The trouser leg stops at y -0.75 and no footwear is added, so the rig's own shoes show
        // below it.
        foreach (var leg in (ReadOnlySpan<GameObject>)[rig.LegL, rig.LegR])
        {
            w.On(leg, "GiLeg", MeshShape.Cube, new Vector3(0f, -0.37f, 0f), new Vector3(0.25f, 0.76f, 0.27f), black);
        }

        // Spiky black hair under a red headband whose tails fly out behind.
        w.On(rig.Head, "Hair", MeshShape.Sphere, new Vector3(0f, 0.26f, -0.03f), new Vector3(0.48f, 0.38f, 0.46f), hair);
        (Vector3 At, Vector3 Tilt)[] spikes =
        [
            (new Vector3(0f, 0.47f, -0.02f), new Vector3(-15f, 0f, 0f)),
            (new Vector3(-0.13f, 0.43f, 0f), new Vector3(-5f, 0f, 32f)),
            (new Vector3(0.13f, 0.43f, 0f), new Vector3(-5f, 0f, -32f)),
            (new Vector3(-0.08f, 0.4f, -0.15f), new Vector3(-50f, 0f, 18f)),
            (new Vector3(0.08f, 0.4f, -0.15f), new Vector3(-50f, 0f, -18f)),
        ];
        // The side spikes come in mirrored pairs, with the sign of the z tilt opposite to that of
        // x so that they lean outward. A negative x tilt leans a spike back, strongest at 50
        // degrees for the rear pair.
        foreach (var (at, t) in spikes)
        {
            w.On(rig.Head, "Spike", MeshShape.Cone, at, new Vector3(0.14f, 0.24f, 0.14f), hair, t);
        }
        w.On(rig.Head, "Headband", MeshShape.Cylinder, new Vector3(0f, 0.31f, 0f), new Vector3(0.5f, 0.08f, 0.5f), w.Main);
        w.On(rig.Head, "BandKnot", MeshShape.Cube, new Vector3(0f, 0.31f, -0.245f), new Vector3(0.1f, 0.1f, 0.06f), w.Main);
        // The tails fly out behind and to the side, so they show from the front as well.
        w.On(rig.Head, "TailA", MeshShape.Cube, new Vector3(0.12f, 0.2f, -0.36f), new Vector3(0.07f, 0.4f, 0.03f), w.Main, new Vector3(50f, 0f, -40f));
        w.On(rig.Head, "TailB", MeshShape.Cube, new Vector3(0.05f, 0.16f, -0.34f), new Vector3(0.07f, 0.34f, 0.03f), w.Main, new Vector3(35f, 0f, -18f));
    }

    private static void Ranger(Wardrobe w)
    {
        var rig = w.Rig;
        var leather = w.Mat("Leather", Palette.OutfitLeather);
        var darkLeather = w.Mat("LeatherDark", Palette.OutfitLeather * 0.75f);
        var gold = w.Mat("Gold", Palette.OutfitGold);

        // A long teal coat with a red neckerchief, a sheriff's star and a coiled rope at the back.
        w.Torso("Coat", MeshShape.Cube, new Vector3(0f, 0.37f, 0f), new Vector3(0.6f, 0.58f, 0.36f), w.Main);
        w.Torso("Collar", MeshShape.Cube, new Vector3(0f, 0.66f, -0.05f), new Vector3(0.52f, 0.13f, 0.3f), w.Dark);
        // Half a turn about z points the cone's tip down, and the depth of 0.04 flattens it into a
        // cloth triangle on the chest.
        w.Torso("Neckerchief", MeshShape.Cone, new Vector3(0f, 0.54f, 0.19f), new Vector3(0.28f, 0.2f, 0.04f), w.Mat("Neckerchief", Palette.OutfitCape),
            new Vector3(0f, 0f, 180f));
        w.Torso("Star", MeshShape.Cube, new Vector3(0.15f, 0.38f, 0.186f), new Vector3(0.09f, 0.09f, 0.02f), gold, new Vector3(0f, 0f, 45f));
        // The second square of the star lies 0.001 in front of the turned one, so the two
        // overlapping faces do not fight for the same depth.
        w.Torso("StarB", MeshShape.Cube, new Vector3(0.15f, 0.38f, 0.187f), new Vector3(0.09f, 0.09f, 0.02f), gold);
        w.Torso("Belt", MeshShape.Cube, new Vector3(0f, 0.1f, 0f), new Vector3(0.63f, 0.08f, 0.39f), leather);
        w.Torso("Buckle", MeshShape.Cube, new Vector3(0f, 0.1f, 0.2f), new Vector3(0.11f, 0.07f, 0.02f), gold);
        w.Torso("Rope", MeshShape.Ring, new Vector3(0.13f, 0.2f, -0.21f), new Vector3(0.3f, 0.34f, 0.3f), w.Mat("Rope", Palette.OutfitRope),
            new Vector3(90f, 0f, 0f));

        foreach (var arm in (ReadOnlySpan<GameObject>)[rig.ArmL, rig.ArmR])
        {
            w.On(arm, "Sleeve", MeshShape.Cube, new Vector3(0f, -0.23f, 0f), new Vector3(0.21f, 0.5f, 0.21f), w.Main);
            w.On(arm, "Cuff", MeshShape.Cube, new Vector3(0f, -0.45f, 0f), new Vector3(0.23f, 0.07f, 0.23f), w.Dark);
        }
        w.On(rig.ArmR, "Glove", MeshShape.Cube, new Vector3(0f, -0.53f, 0f), new Vector3(0.2f, 0.13f, 0.2f), leather);

        // The coat's skirt swings with the legs, down to the knees; boots below.
        foreach (var leg in (ReadOnlySpan<GameObject>)[rig.LegL, rig.LegR])
        {
            // The sign moves each tail outward from the body's middle. The tail's front ends at z
            // 0.07 while the leg's reaches 0.115, which keeps the trousers visible from the front.
            var side = leg == rig.LegL ? -1f : 1f;
            // Open at the front: the trousers show between the tails.
            w.On(leg, "CoatTail", MeshShape.Cube, new Vector3(side * 0.03f, -0.26f, -0.05f), new Vector3(0.28f, 0.56f, 0.24f), w.Main);
            // The boot's top is at y -0.57 and the coat tail ends at -0.54, so a narrow strip of
            // trouser stays visible between them.
            w.On(leg, "Boot", MeshShape.Cube, new Vector3(0f, -0.72f, 0.01f), new Vector3(0.25f, 0.3f, 0.27f), leather);
            w.On(leg, "Toe", MeshShape.Cube, new Vector3(0f, -0.855f, 0.06f), new Vector3(0.26f, 0.11f, 0.34f), darkLeather);
        }

        // A wide-brimmed leather hat and a moustache.
        w.On(rig.Head, "Brim", MeshShape.Cylinder, new Vector3(0f, 0.34f, 0f), new Vector3(0.92f, 0.04f, 0.92f), leather);
        w.On(rig.Head, "Crown", MeshShape.Cylinder, new Vector3(0f, 0.46f, -0.01f), new Vector3(0.44f, 0.22f, 0.42f), leather);
        // Slightly wider than the crown, 0.45 against 0.44, so that the band lies around it
        // instead of inside it.
        w.On(rig.Head, "HatBand", MeshShape.Cylinder, new Vector3(0f, 0.385f, -0.01f), new Vector3(0.45f, 0.06f, 0.43f), w.Dark);
        w.On(rig.Head, "Dent", MeshShape.Cube, new Vector3(0f, 0.57f, -0.01f), new Vector3(0.08f, 0.02f, 0.3f), darkLeather);
        w.On(rig.Head, "Moustache", MeshShape.Cube, new Vector3(0f, 0.15f, 0.215f), new Vector3(0.2f, 0.05f, 0.05f), w.Mat("Hair", Palette.HairBrown));
    }

    private static void Wizard(Wardrobe w)
    {
        var rig = w.Rig;
        var gold = w.Mat("Gold", Palette.OutfitGold);
        var beard = w.Mat("Beard", Palette.HairWhite);

        // A long purple robe with a gold trim and a gold star on the back.
        w.Torso("Robe", MeshShape.Cube, new Vector3(0f, 0.37f, 0f), new Vector3(0.6f, 0.58f, 0.36f), w.Main);
        w.Torso("Trim", MeshShape.Cube, new Vector3(0f, 0.37f, 0.186f), new Vector3(0.08f, 0.58f, 0.02f), gold);
        w.Torso("Sash", MeshShape.Cube, new Vector3(0f, 0.12f, 0f), new Vector3(0.63f, 0.07f, 0.39f), gold);
        w.Torso("StarA", MeshShape.Cube, new Vector3(0f, 0.42f, -0.186f), new Vector3(0.2f, 0.2f, 0.02f), gold, new Vector3(0f, 0f, 45f));
        // On the back the order is reversed: the more negative z is the outer one, so this square
        // lies over the turned one.
        w.Torso("StarB", MeshShape.Cube, new Vector3(0f, 0.42f, -0.187f), new Vector3(0.2f, 0.2f, 0.02f), gold);

        foreach (var arm in (ReadOnlySpan<GameObject>)[rig.ArmL, rig.ArmR])
        {
            w.On(arm, "Sleeve", MeshShape.Cube, new Vector3(0f, -0.26f, 0f), new Vector3(0.23f, 0.52f, 0.23f), w.Main);
            w.On(arm, "Cuff", MeshShape.Cube, new Vector3(0f, -0.5f, 0f), new Vector3(0.27f, 0.08f, 0.27f), w.Dark);
        }
        // A charm that glows on the gun hand.
        w.On(rig.ArmR, "Charm", MeshShape.Cylinder, new Vector3(0f, -0.43f, 0f), new Vector3(0.25f, 0.05f, 0.25f), Palette.Glow("Charm", Palette.OutfitVisor));

        // The robe to the ankles: a panel on each leg, meeting in the middle while it stands.
        foreach (var leg in (ReadOnlySpan<GameObject>)[rig.LegL, rig.LegR])
        {
            // The legs hang 0.14 to either side and a panel is 0.27 wide, which leaves 0.01
            // between the panels at rest. Each belongs to its own leg, so the robe parts when the
            // legs swing.
            w.On(leg, "RobeLeg", MeshShape.Cube, new Vector3(0f, -0.39f, 0f), new Vector3(0.27f, 0.8f, 0.29f), w.Main);
            w.On(leg, "Hem", MeshShape.Cube, new Vector3(0f, -0.77f, 0f), new Vector3(0.28f, 0.05f, 0.3f), gold);
        }

        // A tall pointed hat and a long white beard.
        w.On(rig.Head, "Hair", MeshShape.Sphere, new Vector3(0f, 0.2f, -0.05f), new Vector3(0.48f, 0.42f, 0.44f), beard);
        w.On(rig.Head, "Mane", MeshShape.Cube, new Vector3(0f, 0.08f, -0.17f), new Vector3(0.36f, 0.3f, 0.08f), beard);
        // Turning the cone over about x puts its tip at the bottom. Its wide end comes to y 0.2,
        // where the moustache at 0.17 covers the front of it.
        w.On(rig.Head, "Beard", MeshShape.Cone, new Vector3(0f, -0.03f, 0.15f), new Vector3(0.36f, 0.46f, 0.2f), beard, new Vector3(180f, 0f, 0f));
        w.On(rig.Head, "Moustache", MeshShape.Cube, new Vector3(0f, 0.17f, 0.21f), new Vector3(0.24f, 0.05f, 0.05f), beard);
        w.On(rig.Head, "BrowL", MeshShape.Cube, new Vector3(-0.09f, 0.31f, 0.205f), new Vector3(0.1f, 0.035f, 0.03f), beard);
        w.On(rig.Head, "BrowR", MeshShape.Cube, new Vector3(0.09f, 0.31f, 0.205f), new Vector3(0.1f, 0.035f, 0.03f), beard);
        w.On(rig.Head, "Brim", MeshShape.Cylinder, new Vector3(0f, 0.33f, 0f), new Vector3(0.8f, 0.04f, 0.8f), w.Dark);
        // The cone is 0.8 high and centred at 0.72, so its foot lands at about 0.32, level with
        // the brim. The -8 degrees lean the tip backward.
        w.On(rig.Head, "Cone", MeshShape.Cone, new Vector3(0f, 0.72f, -0.04f), new Vector3(0.5f, 0.8f, 0.5f), w.Main, new Vector3(-8f, 0f, 0f));
        w.On(rig.Head, "HatBand", MeshShape.Cylinder, new Vector3(0f, 0.365f, 0f), new Vector3(0.5f, 0.07f, 0.5f), gold);
        w.On(rig.Head, "HatStarA", MeshShape.Cube, new Vector3(0f, 0.52f, 0.19f), new Vector3(0.11f, 0.11f, 0.02f), gold, new Vector3(-14f, 0f, 45f));
        // Both star squares lean back 14 degrees to follow the sloping front of the hat. This one
        // keeps the 0.001 lead in depth over the turned one.
        w.On(rig.Head, "HatStarB", MeshShape.Cube, new Vector3(0f, 0.52f, 0.191f), new Vector3(0.11f, 0.11f, 0.02f), gold, new Vector3(-14f, 0f, 0f));
    }

    private static void Astronaut(Wardrobe w)
    {
        var rig = w.Rig;
        var white = w.Mat("White", Palette.OutfitWhite);
        var steel = w.Mat("Steel", Palette.OutfitSteel);
        var flame = Palette.Glow("Flame", Palette.OutfitFlame);
        // Built directly instead of through Mat, because it needs a colour and a weaker glow of
        // the same hue, 0.45 of it. Its name therefore carries no skin number.
        var visor = new Material("Visor", Palette.OutfitVisor) { Emission = Palette.OutfitVisor * 0.45f };

        // An orange suit with a chest panel and a jetpack of two tanks.
        w.Torso("Suit", MeshShape.Cube, new Vector3(0f, 0.37f, 0f), new Vector3(0.62f, 0.6f, 0.38f), w.Main);
        // The suit is thicker than the other skins' clothes, with its front at z 0.19, so the
        // details sit further out: the panel ends at 0.205 and the lights on it at 0.215. Widening
        // the suit means moving them too.
        w.Torso("Panel", MeshShape.Cube, new Vector3(0f, 0.42f, 0.195f), new Vector3(0.28f, 0.18f, 0.02f), white);
        w.Torso("LightA", MeshShape.Cube, new Vector3(-0.07f, 0.43f, 0.205f), new Vector3(0.06f, 0.06f, 0.02f), Palette.Glow("LightA", Palette.OutfitCape * 1.6f));
        w.Torso("LightB", MeshShape.Cube, new Vector3(0.07f, 0.43f, 0.205f), new Vector3(0.06f, 0.06f, 0.02f), Palette.Glow("LightB", Palette.OutfitVisor));
        w.Torso("Ring", MeshShape.Cylinder, new Vector3(0f, 0.67f, 0f), new Vector3(0.46f, 0.08f, 0.42f), white);
        w.Torso("Pack", MeshShape.RoundedBox, new Vector3(0f, 0.38f, -0.26f), new Vector3(0.48f, 0.5f, 0.16f), white);
        foreach (var x in (ReadOnlySpan<float>)[-0.12f, 0.12f])
        {
            w.Torso("Tank", MeshShape.Capsule, new Vector3(x, 0.4f, -0.37f), new Vector3(0.19f, 0.25f, 0.19f), steel);
            w.Torso("Flame", MeshShape.Cone, new Vector3(x, 0.02f, -0.37f), new Vector3(0.13f, 0.24f, 0.13f), flame, new Vector3(180f, 0f, 0f));
        }

        // The one piece in these outfits that goes on the hips. It hides the rig's trousers there
        // so that the suit looks whole; the other skins leave the hips as they are.
        w.On(rig.Hips, "Shorts", MeshShape.Cube, Vector3.Zero, new Vector3(0.55f, 0.28f, 0.35f), w.Main);
        foreach (var arm in (ReadOnlySpan<GameObject>)[rig.ArmL, rig.ArmR])
        {
            w.On(arm, "Sleeve", MeshShape.Cube, new Vector3(0f, -0.24f, 0f), new Vector3(0.22f, 0.5f, 0.22f), w.Main);
            w.On(arm, "Glove", MeshShape.RoundedBox, new Vector3(0f, -0.52f, 0f), new Vector3(0.25f, 0.17f, 0.25f), white);
        }
        foreach (var leg in (ReadOnlySpan<GameObject>)[rig.LegL, rig.LegR])
        {
            w.On(leg, "Leg", MeshShape.Cube, new Vector3(0f, -0.36f, 0f), new Vector3(0.25f, 0.66f, 0.27f), w.Main);
            w.On(leg, "Boot", MeshShape.RoundedBox, new Vector3(0f, -0.8f, 0.03f), new Vector3(0.29f, 0.2f, 0.36f), white);
        }

        // A round helmet over the whole head, a glowing visor and an antenna.
        w.On(rig.Head, "Helmet", MeshShape.Sphere, new Vector3(0f, 0.21f, 0f), new Vector3(0.66f, 0.64f, 0.64f), white);
        // The visor is a flattened sphere pushed forward through the helmet. Its front is at z
        // 0.34 against the helmet's 0.32, so just the part that breaks the surface is seen.
        w.On(rig.Head, "Visor", MeshShape.Sphere, new Vector3(0f, 0.23f, 0.12f), new Vector3(0.5f, 0.36f, 0.44f), visor);
        w.On(rig.Head, "Antenna", MeshShape.Cylinder, new Vector3(0.2f, 0.56f, -0.06f), new Vector3(0.035f, 0.24f, 0.035f), steel);
        w.On(rig.Head, "Bulb", MeshShape.Sphere, new Vector3(0.2f, 0.69f, -0.06f), new Vector3(0.08f, 0.08f, 0.08f), Palette.Glow("Bulb", Palette.OutfitCape * 1.6f));
    }

    private static void King(Wardrobe w)
    {
        var rig = w.Rig;
        var gold = w.Mat("Gold", Palette.OutfitGold);
        var red = w.Mat("Velvet", Palette.OutfitCape);
        var ermine = w.Mat("Ermine", Palette.OutfitWhite);
        var spot = w.Mat("Spot", Palette.OutfitBlack);
        var hair = w.Mat("Hair", Palette.HairBrown);

        // A gold tunic with a red sash under a long red cape with an ermine collar.
        w.Torso("Tunic", MeshShape.Cube, new Vector3(0f, 0.37f, 0f), new Vector3(0.6f, 0.58f, 0.36f), w.Main);
        // With its tilt the sash runs from the gun-arm shoulder down to the opposite hip. Its
        // length of 0.74 spans about 0.57 in height, which keeps both ends within the tunic.
        w.Torso("Sash", MeshShape.Cube, new Vector3(0f, 0.36f, 0.186f), new Vector3(0.1f, 0.74f, 0.02f), red, new Vector3(0f, 0f, -40f));
        w.Torso("Belt", MeshShape.Cube, new Vector3(0f, 0.1f, 0f), new Vector3(0.63f, 0.08f, 0.39f), red);
        // The 8 degrees swing the lower edge back to about z -0.34, clear of the legs, while the
        // upper edge tucks in under the collar. The cape hangs on the torso, so the legs do not
        // move it.
        w.Torso("Cape", MeshShape.Cube, new Vector3(0f, 0.03f, -0.25f), new Vector3(0.74f, 1.3f, 0.05f), red, new Vector3(8f, 0f, 0f));
        w.Torso("Ermine", MeshShape.RoundedBox, new Vector3(0f, 0.64f, -0.03f), new Vector3(0.76f, 0.17f, 0.44f), ermine);
        foreach (var (x, z) in (ReadOnlySpan<(float, float)>)[(-0.24f, 0.22f), (0.24f, 0.22f), (0f, 0.22f), (-0.18f, -0.25f), (0.18f, -0.25f)])
        {
            w.Torso("Spot", MeshShape.Cube, new Vector3(x, 0.66f, z), new Vector3(0.04f, 0.07f, 0.02f), spot);
        }

        foreach (var arm in (ReadOnlySpan<GameObject>)[rig.ArmL, rig.ArmR])
        {
            w.On(arm, "Puff", MeshShape.Sphere, new Vector3(0f, -0.08f, 0f), new Vector3(0.27f, 0.27f, 0.27f), w.Main);
        }
        w.On(rig.ArmR, "Bracelet", MeshShape.Cylinder, new Vector3(0f, -0.47f, 0f), new Vector3(0.21f, 0.07f, 0.21f), gold);
        foreach (var leg in (ReadOnlySpan<GameObject>)[rig.LegL, rig.LegR])
        {
            w.On(leg, "Hose", MeshShape.Cube, new Vector3(0f, -0.4f, 0f), new Vector3(0.22f, 0.8f, 0.24f), ermine);
            w.On(leg, "Shoe", MeshShape.Cube, new Vector3(0f, -0.855f, 0.05f), new Vector3(0.25f, 0.11f, 0.33f), gold);
        }

        // A gold crown with five points and a red gem, over brown hair and a short beard.
        w.On(rig.Head, "Hair", MeshShape.Sphere, new Vector3(0f, 0.22f, -0.05f), new Vector3(0.5f, 0.42f, 0.44f), hair);
        w.On(rig.Head, "Beard", MeshShape.RoundedBox, new Vector3(0f, 0.05f, 0.16f), new Vector3(0.3f, 0.14f, 0.12f), hair);
        w.On(rig.Head, "Moustache", MeshShape.Cube, new Vector3(0f, 0.15f, 0.215f), new Vector3(0.22f, 0.05f, 0.05f), hair);
        w.On(rig.Head, "Velvet", MeshShape.Sphere, new Vector3(0f, 0.48f, 0f), new Vector3(0.36f, 0.22f, 0.36f), red);
        w.On(rig.Head, "Crown", MeshShape.Cylinder, new Vector3(0f, 0.45f, 0f), new Vector3(0.42f, 0.14f, 0.42f), gold);
        for (var k = 0; k < 5; k++)
        {
            // The points are spaced 72 degrees apart on a circle of radius 0.18. The first has
            // angle 0 and faces the front, straight above the gem; the second lands at about x
            // 0.17, z 0.06.
            var a = k * MathF.Tau / 5f;
            w.On(rig.Head, "Point", MeshShape.Cone, new Vector3(MathF.Sin(a) * 0.18f, 0.57f, MathF.Cos(a) * 0.18f), new Vector3(0.1f, 0.15f, 0.1f), gold);
        }
        w.On(rig.Head, "Gem", MeshShape.Cube, new Vector3(0f, 0.45f, 0.21f), new Vector3(0.07f, 0.07f, 0.03f), Palette.Glow("Gem", Palette.OutfitCape * 1.8f),
            new Vector3(0f, 0f, 45f));
    }

    /// <summary>Puts one skin's pieces on the rig: on the torso under the skin object, elsewhere through its outfit.</summary>
    private sealed class Wardrobe
    {
        private readonly GameObject _skin;
        private readonly SkinOutfit _outfit;
        /// <summary>
        /// The skin's number as text. It goes into the names of materials and of pieces on shared
        /// parts, where several skins have a piece called Sleeve or Hair, giving for example
        /// Skin2Sleeve and Skin3Sleeve.
        /// </summary>
        private readonly string _id;

        public Wardrobe(CharacterContent.Rig rig, GameObject skin, SkinOutfit outfit, int index)
        {
            Rig = rig;
            _skin = skin;
            _outfit = outfit;
            // Has to be set before the materials below, because Mat builds their names from it.
            _id = index.ToString(CultureInfo.InvariantCulture);
            Main = Mat("Main", Palette.Skins[index]);
            // The trim is the main colour at 70 percent, the same factor the shop icon uses for
            // its dark shade.
            Dark = Mat("Trim", Palette.Skins[index] * 0.7f);
        }

        public CharacterContent.Rig Rig { get; }

        public Material Main { get; }

        public Material Dark { get; }

        /// <summary>
        /// Each call makes a new material, even for a name used before. Costume methods keep the
        /// result in a local to share one material between pieces.
        /// </summary>
        public Material Mat(string name, Color color) => new("Skin" + _id + name, color);

        /// <summary>
        /// These pieces are not put on the outfit's list: as children of the skin object they
        /// appear and vanish with it. They need no number in their name, since each skin has its
        /// own parent.
        /// </summary>
        public void Torso(string name, MeshShape shape, Vector3 pos, Vector3 size, Material m, Vector3 euler = default) =>
            Add(_skin, name, shape, pos, size, m, euler);

        /// <summary>A piece on another part of the rig; hidden until the skin is worn.</summary>
        public void On(GameObject part, string name, MeshShape shape, Vector3 pos, Vector3 size, Material m, Vector3 euler = default)
        {
            var piece = Add(part, "Skin" + _id + name, shape, pos, size, m, euler);
            // The part it hangs on stays active whichever skin is worn, so the piece has to be
            // switched off itself. Adding it to the list is what lets the outfit show it later; a
            // piece left off the list would stay hidden.
            piece.SetActive(false);
            _outfit.worn.Add(piece);
        }

        private static GameObject Add(GameObject parent, string name, MeshShape shape, Vector3 pos, Vector3 size, Material m, Vector3 euler)
        {
            // The mesh gets no offset from the piece's origin, so a tilt turns it about its own
            // centre. The rig's limbs differ: their meshes are offset so that they swing from the
            // joint.
            var piece = SceneParts.Part(parent, name, pos, shape, size, Vector3.Zero, m);
            if (euler != Vector3.Zero)
            {
                piece.Transform.LocalEulerAngles = euler;
            }
            // The body's own parts cast the shadow.
            piece.GetComponent<MeshRenderer>()!.CastShadows = false;
            return piece;
        }
    }
}
