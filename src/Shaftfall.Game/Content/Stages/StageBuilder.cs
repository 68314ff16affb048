/*
 * Turns a StageLayout into a tree of boxes, colliders and template copies, with positions worked
 * out from the StageGeometry constants and the layout's floor height. Build makes one Context per
 * call and hands it to BuildShaft, BuildStart, BuildPieces and BuildFinish; it carries the
 * material cache, the label for warnings and the list of backdrop renderers. Box takes stage
 * coordinates and converts them to the parent's space, while Part takes positions already local to
 * its parent. Box also records renderers placed under the backdrop object, which fixes the order
 * in Build: the backdrop root is set before the first box, and Background takes the list after the
 * last builder has run.
 */
using System.Globalization;
using System.Numerics;
using Shaftfall.Game.Core;
using Shaftfall.Game.Gameplay;
using Shaftfall.Platform.Physics;
using Shaftfall.Platform.Rendering;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Game.Content.Stages;

/// <summary>
/// Builds a stage hierarchy from a layout: the ledge with its start zombies, the shaft walls, the pieces in
/// the shaft, the finish triggers, the finish line, and the finish piece with its floor, hole and finish
/// zombies. Zombies and pickups come from their own templates; a missing template is logged and skipped.
/// Runs inside the stage template's build, so nothing here wakes before the whole stage is placed.
/// </summary>
public static class StageBuilder
{
    /// <summary>
    /// Tallest a wall panel may be. Rows are counted by rounding up, so the lowest panel is cut
    /// shorter to end exactly at the wall's bottom.
    /// </summary>
    private const float PanelHeight = 4f;
    /// <summary>
    /// Vertical distance between the steel rings. With a 100 unit drop they sit 14, 38, 62 and 86
    /// below the ledge; the next, at 110, is past the floor + 8 limit.
    /// </summary>
    private const float StripeEvery = 24f;
    /// <summary>
    /// Vertical distance between side wall lights. The back wall lights hang 4 below them, half
    /// this step, so that offset has to change along with this value to keep the two sets evenly
    /// staggered.
    /// </summary>
    private const float LightEvery = 8f;

    /// <summary>The ledge's lip.</summary>
    private static readonly Color _curb = Color.FromHex("#F1F3F5");

    /// <summary>The finish hole's glow: the way out.</summary>
    private static readonly Color _goColor = Color.FromHex("#5CFF8F");

    /// <summary>
    /// Throws on a null scene or layout before anything is created. The source text is used for
    /// warnings only and has no effect on what is built.
    /// </summary>
    public static GameObject Build(Scene scene, StageLayout layout, string name, string source)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(layout);
        var ctx = new Context(scene, layout, source);
        var root = new GameObject(scene, name);
        root.AddComponent<LevelController>();

        var backdrop = Child(root, "Background", Vector3.Zero);
        // Must come before BuildShaft: Box compares parents with this object to decide what is
        // backdrop, and while it is null no renderer is collected.
        ctx.BackdropRoot = backdrop;
        BuildShaft(ctx, backdrop);
        BuildStart(ctx, root);
        BuildPieces(ctx, root);
        BuildFinish(ctx, root, backdrop);
        // Must stay after BuildFinish, which still adds the finish room's walls, ceiling and lamps
        // to the backdrop. ToArray takes a snapshot, so a box made later would be missing from the
        // component's array.
        backdrop.AddComponent<Background>().renderer = ctx.Backdrop.ToArray();
        return root;
    }

    // ---- the ledge ---------------------------------------------------------------------------------

    private static void BuildStart(Context ctx, GameObject root)
    {
        var start = Child(root, "StartEnvi", Vector3.Zero);
        var envi = start.AddComponent<StartEnvi>();
        const float left = -18f;
        var right = -StageGeometry.WallInner;
        // The block is 3.2 tall and centred 1.6 below LedgeTop, so its upper face lies exactly at
        // LedgeTop, the height where the start zombies are placed. The right end meets the shaft's
        // inner left face at -WallInner.
        var ledge = Box(ctx, start, "Ledge", new Vector3((left + right) / 2f, StageGeometry.LedgeTop - 1.6f, 0.75f),
            new Vector3(right - left, 3.2f, 7.5f), ctx.Mat(Palette.Ledge));
        // Box adds only a renderer, so the ledge needs its own collider, of the same size as the
        // visible block. The grass, curb, crates, vents and railing get none here and are only
        // seen, not touched.
        ledge.AddComponent<BoxCollider>().Size = new Vector3(right - left, 3.2f, 7.5f);
        // Slightly larger than the ledge on purpose: its top ends 0.01 above LedgeTop and it
        // sticks out 0.01 at front and back. Faces in exactly the same plane would flicker against
        // each other.
        Box(ctx, start, "Grass", new Vector3((left + right) / 2f, StageGeometry.LedgeTop - 0.08f, 0.75f),
            new Vector3(right - left + 0.02f, 0.18f, 7.52f), ctx.Mat(Palette.LedgeTop));
        // The lip the character jumps from, a bright curb so the edge reads (hazard colours are kept for
        // what hurts).
        Box(ctx, start, "Edge", new Vector3(right - 0.15f, StageGeometry.LedgeTop - 0.05f, 0.75f),
            new Vector3(0.32f, 0.2f, 7.54f), ctx.Mat(_curb));
        Box(ctx, start, "Crate", new Vector3(-15.5f, StageGeometry.LedgeTop + 0.6f, 2.6f), new Vector3(1.2f, 1.2f, 1.2f),
            ctx.Mat(Color.FromHex("#B07D4B")));
        Box(ctx, start, "Crate2", new Vector3(-14.2f, StageGeometry.LedgeTop + 0.45f, 3.1f), new Vector3(0.9f, 0.9f, 0.9f),
            ctx.Mat(Color.FromHex("#C8925A")));

        // Rooftop props behind the run: vents and a railing along the back.
        var metal = ctx.Mat(Color.FromHex("#9AA3AF"));
        var grille = ctx.Mat(Color.FromHex("#4A5260"));
        Box(ctx, start, "Vent", new Vector3(-11.5f, StageGeometry.LedgeTop + 0.7f, 3.6f), new Vector3(1.8f, 1.4f, 1.2f), metal);
        // The vent's front face is at z 3.6 - 0.6 = 3.0, and this 0.02 thick plate covers 2.98 to
        // 3.0, so it lies on that face instead of inside the vent.
        Box(ctx, start, "VentGrille", new Vector3(-11.5f, StageGeometry.LedgeTop + 0.75f, 2.99f), new Vector3(1.4f, 0.9f, 0.02f), grille);
        Box(ctx, start, "Vent2", new Vector3(-7.4f, StageGeometry.LedgeTop + 0.45f, 3.8f), new Vector3(1.1f, 0.9f, 1f), metal);
        Box(ctx, start, "Rail", new Vector3((left + right) / 2f, StageGeometry.LedgeTop + 1.1f, 4.3f), new Vector3(right - left, 0.1f, 0.1f), metal);
        for (var x = left + 1f; x < right; x += 2f)
        {
            Box(ctx, start, "RailPost", new Vector3(x, StageGeometry.LedgeTop + 0.55f, 4.3f), new Vector3(0.1f, 1.1f, 0.1f), metal);
        }

        var zombies = Child(start, "Zombies", Vector3.Zero);
        // Switching the group off keeps its zombies inactive when the rest of the stage wakes,
        // until the group itself is turned on. StartEnvi receives the reference to it.
        zombies.SetActive(false);
        envi.zombies = zombies;
        for (var i = 0; i < ctx.Layout.StartZombies.Count; i++)
        {
            // A start zombie is stored as an X position alone; height and depth are fixed to the
            // ledge top and z 0. The indexed label names the layout entry in the warning if the
            // template is missing.
            ctx.Place(Const.START_ZOMBIE_PATH, zombies, new Vector3(ctx.Layout.StartZombies[i], StageGeometry.LedgeTop, 0f),
                "startZombies[" + i.ToString(CultureInfo.InvariantCulture) + "]");
        }
    }

    // ---- the shaft ---------------------------------------------------------------------------------

    private static void BuildShaft(Context ctx, GameObject backdrop)
    {
        var layout = ctx.Layout;
        var top = StageGeometry.LedgeTop;
        var floor = layout.FloorTop;
        var shaft = Child(backdrop, "Shaft", Vector3.Zero);
        var inner = StageGeometry.WallInner;
        var thick = StageGeometry.WallThickness;
        var back = StageGeometry.BackWallZ;
        var front = StageGeometry.FrontZ;
        var depthZ = back - front;

        // Left wall under the ledge; the right wall stands higher and stops at the finish room's ceiling.
        var leftTop = top - 3.2f;
        // The right wall ends here and not at the floor, which leaves an opening below it from the
        // shaft into the finish room.
        var roomTop = floor + StageGeometry.RoomHeight;
        const float rightTop = 12f;
        // The left wall starts at the ledge's underside, 3.2 below its top, so that number must
        // match the ledge height in BuildStart. It runs down to floor - 1, the underside of the
        // finish floor slab.
        Panels(ctx, shaft, "Left", -inner - thick / 2f, thick, leftTop, floor - 1f, front, depthZ, sideFace: -inner);
        Panels(ctx, shaft, "Right", inner + thick / 2f, thick, rightTop, roomTop, front, depthZ, sideFace: inner);

        // The back wall, seen face on: panels of two shades, seams, and the stripes and lights that stream past.
        var rows = (int)MathF.Ceiling((top - floor) / PanelHeight);
        for (var r = 0; r < rows; r++)
        {
            var y0 = top - r * PanelHeight;
            // The last row takes only what is left. A drop of 10 gives three rows of 4, 4 and 2,
            // with t at 0, 0.4 and 0.8, so the colour moves from WallColor towards DeepColor
            // without quite reaching it.
            var h = MathF.Min(PanelHeight, y0 - floor);
            var t = (top - y0) / (top - floor);
            var shade = Color.Lerp(layout.WallColor, layout.DeepColor, t) * (r % 2 == 0 ? 1f : 0.9f);
            // Centred half a unit behind BackWallZ and one unit deep, so the front face lies
            // exactly on BackWallZ. Seams, ribs, lights and bands measure their z from that plane
            // and must stay on its nearer side to be seen.
            Box(ctx, shaft, "Back", new Vector3(0f, y0 - h / 2f, back + 0.5f), new Vector3(2f * inner + 0.02f, h, 1f), ctx.Mat(shade));
            Box(ctx, shaft, "Seam", new Vector3(0f, y0 - 0.05f, back - 0.02f), new Vector3(2f * inner, 0.1f, 0.06f),
                ctx.Mat(shade * 0.7f));
            // Ribs go on every second row and fill 80 percent of its height, which leaves gaps
            // between them. An unbroken rib would show no movement as it slides past.
            if (r % 2 == 0)
            {
                // Vertical ribs give the eye something to track while falling.
                foreach (var x in new[] { -2.4f, 2.4f })
                {
                    Box(ctx, shaft, "Rib", new Vector3(x, y0 - h / 2f, back - 0.1f), new Vector3(0.35f, h * 0.8f, 0.2f),
                        ctx.Mat(shade * 1.12f));
                }
            }
        }
        var lightMat = ctx.Mat(Palette.WallLight, emissive: true);
        // The lower limit keeps both kinds of light above the floor: y stays over floor + 4, so
        // the back light, 4 lower, still ends up over the floor. With a 100 unit drop there are
        // twelve steps, from 6 to 94 below the ledge.
        for (var y = top - 6f; y > floor + 4f; y -= LightEvery)
        {
            foreach (var side in new[] { -1f, 1f })
            {
                // Half the light's 0.12 width equals its 0.06 offset, so its outer side touches
                // the wall's inner face and the rest stands out into the shaft.
                Box(ctx, shaft, "Light", new Vector3(side * (inner - 0.06f), y, 2.4f), new Vector3(0.12f, 1.4f, 0.5f), lightMat);
                Box(ctx, shaft, "BackLight", new Vector3(side * (inner - 0.9f), y - 4f, back - 0.06f), new Vector3(0.5f, 0.5f, 0.1f),
                    lightMat);
            }
        }
        // Steel rings with a light strip stream past every few seconds. They are trim, not danger, so they
        // keep clear of the hazard colours that mark what hurts.
        var trim = ctx.Mat(Color.Lerp(layout.WallColor, Color.White, 0.28f));
        var trimDark = ctx.Mat(Color.Lerp(layout.WallColor, layout.DeepColor, 0.5f) * 0.75f);
        var strip = ctx.Mat(Palette.WallLight, emissive: true);
        for (var y = top - 14f; y > floor + 8f; y -= StripeEvery)
        {
            // The band sits 0.05 in front of the back wall. The side pieces below use the same y,
            // so that the three walls together read as one ring.
            TrimBand(ctx, shaft, y, 2f * inner, back - 0.05f, trim, trimDark, strip);
            foreach (var side in new[] { -1f, 1f })
            {
                Box(ctx, shaft, "SideTrim", new Vector3(side * (inner - 0.03f), y, (front + back) / 2f),
                    new Vector3(0.06f, 0.5f, depthZ), trim);
                // The strip reaches 0.09 in from the wall and the trim only 0.06, so the light
                // stands out from the steel and is not buried in it.
                Box(ctx, shaft, "SideStrip", new Vector3(side * (inner - 0.07f), y, (front + back) / 2f),
                    new Vector3(0.04f, 0.08f, depthZ), strip);
            }
        }

        // Open sky over the ledge: a few far blocks give it depth.
        var far = ctx.Mat(Color.FromHex("#6FA8DC"));
        var farer = ctx.Mat(Color.FromHex("#8DBDE8"));
        // These blocks are parented straight to the backdrop object rather than to the shaft
        // group, which still gets them into the backdrop list.
        Box(ctx, backdrop, "FarBlock", new Vector3(-14f, top + 3f, 30f), new Vector3(9f, 12f, 4f), farer);
        Box(ctx, backdrop, "FarBlock", new Vector3(-5f, top + 7f, 34f), new Vector3(7f, 20f, 4f), far);
        Box(ctx, backdrop, "FarBlock", new Vector3(6f, top + 5f, 30f), new Vector3(10f, 16f, 4f), farer);
        Box(ctx, backdrop, "FarBlock", new Vector3(-22f, top + 1f, 26f), new Vector3(8f, 8f, 4f), far);
    }

    // A wall block split into panels down its height, each a little darker with depth, with its inner face lined.
    private static void Panels(Context ctx, GameObject parent, string name, float centreX, float thick, float fromY, float toY,
        float front, float depthZ, float sideFace)
    {
        var layout = ctx.Layout;
        // Shading is measured over the whole drop from ledge to floor, not over this wall's own
        // height, so both side walls darken at the same rate as the back wall. Rows are counted
        // from the wall's own top, so its seams need not line up with those of the back wall.
        var span = StageGeometry.LedgeTop - layout.FloorTop;
        var rows = (int)MathF.Ceiling((fromY - toY) / PanelHeight);
        for (var r = 0; r < rows; r++)
        {
            var y0 = fromY - r * PanelHeight;
            var h = MathF.Min(PanelHeight, y0 - toY);
            // The clamp matters at both ends: a wall may begin above the ledge, which would make t
            // negative, and the left wall runs one unit below the floor, where t could pass 1.
            var t = Math.Clamp((StageGeometry.LedgeTop - y0) / span, 0f, 1f);
            var shade = Color.Lerp(layout.WallColor, layout.DeepColor, t) * (r % 2 == 0 ? 0.82f : 0.74f);
            Box(ctx, parent, name, new Vector3(centreX, y0 - h / 2f, front + depthZ / 2f), new Vector3(thick, h, depthZ),
                ctx.Mat(shade));
            // Centred on the wall's inner face, so half of its 0.08 width shows in the shaft. That
            // is why the caller passes sideFace separately from the wall's centre.
            Box(ctx, parent, name + "Seam", new Vector3(sideFace, y0 - 0.06f, front + depthZ / 2f), new Vector3(0.08f, 0.12f, depthZ),
                ctx.Mat(shade * 0.6f));
        }
    }

    // A steel band across the back wall: dark edges, a light strip along its middle and bolt heads.
    private static void TrimBand(Context ctx, GameObject parent, float y, float width, float z, Material steel, Material dark, Material light)
    {
        Box(ctx, parent, "Band", new Vector3(0f, y, z), new Vector3(width, 0.5f, 0.05f), steel);
        // The band reaches 0.25 up and down from its middle. The edges, centred at 0.28 and 0.06
        // high, start exactly there and add a dark line outside the steel without covering it.
        Box(ctx, parent, "BandEdge", new Vector3(0f, y + 0.28f, z - 0.01f), new Vector3(width, 0.06f, 0.04f), dark);
        Box(ctx, parent, "BandEdge", new Vector3(0f, y - 0.28f, z - 0.01f), new Vector3(width, 0.06f, 0.04f), dark);
        Box(ctx, parent, "BandStrip", new Vector3(0f, y, z - 0.04f), new Vector3(width - 0.6f, 0.08f, 0.02f), light);
        for (var x = -width / 2f + 0.5f; x < width / 2f; x += 1.4f)
        {
            Box(ctx, parent, "Bolt", new Vector3(x, y + 0.15f, z - 0.04f), new Vector3(0.1f, 0.1f, 0.03f), dark);
        }
    }

    // ---- pieces in the shaft -----------------------------------------------------------------------

    private static void BuildPieces(Context ctx, GameObject root)
    {
        var obstacles = Child(root, "Obstacles", Vector3.Zero);
        var pickups = Child(root, "Pickups", Vector3.Zero);
        foreach (var p in ctx.Layout.Pieces)
        {
            var at = new Vector3(p.X, p.Y, 0f);
            // There is no default case: a piece of any other kind places nothing and logs nothing,
            // so a new PieceKind needs its own case here.
            switch (p.Kind)
            {
                case PieceKind.Obstacle:
                    Obstacle(ctx, obstacles, p, at);
                    break;
                case PieceKind.Ammo:
                    {
                        // A pack that picks its own count, or the big box when the file stores one.
                        var pack = ctx.Place(p.Count > 0 ? Const.BULLET_BOX_PATH : Const.BULLET_PACK_PATH, pickups, at, p.Entry);
                        if (pack is not null && p.Count > 0)
                        {
                            // Stored before the pack wakes, so it starts with the file's count.
                            var stage = pack.GetComponentInChildren<BulletStage>(includeInactive: true);
                            if (stage is not null)
                            {
                                stage.bulletCount = p.Count;
                            }
                            else
                            {
                                ctx.Scene.Engine.Log.Warning($"Stage {ctx.Source}: {p.Entry}: {Const.BULLET_BOX_PATH} has no BulletStage to hold the count");
                            }
                        }
                        break;
                    }
                case PieceKind.Weapon:
                    // The cast does not check its range, so p.Weapon must already be a valid
                    // WEAPON_TYPE number when it gets here.
                    ctx.Place(Const.WeaponPath((WEAPON_TYPE)p.Weapon), pickups, at, p.Entry);
                    break;
            }
        }
    }

    /// <summary>A solid obstacle: the collider and tag on its root, hazard stripes and spikes as its look.</summary>
    private static void Obstacle(Context ctx, GameObject parent, StagePiece p, Vector3 at)
    {
        var obj = Child(parent, "Obstacle", at);
        obj.Tag = GameTags.Obstacle;
        var red = ctx.Mat(Palette.Obstacle);
        var white = ctx.Mat(Color.White);
        switch (p.Shape)
        {
            case ObstacleShape.Block:
                // The body takes its size from the same ObstacleSize call as the collider at the
                // end, so the block looks as large as what is hit.
                Part(obj, "Body", Vector3.Zero, StageGeometry.ObstacleSize(p.Shape, p.Width), red, MeshShape.Cube);
                for (var i = 0; i < 2; i++)
                {
                    // Stripes scale with the block: at width 2 they sit 0.44 above and below the
                    // centre and are 0.28 high. The extra 0.02 in width and depth lets them show
                    // 0.01 outside the sides.
                    var y = (i == 0 ? 0.22f : -0.22f) * p.Width;
                    Part(obj, "Stripe", new Vector3(0f, y, 0f), new Vector3(p.Width + 0.02f, p.Width * 0.14f, p.Width + 0.02f), white,
                        MeshShape.Cube);
                }
                break;
            default:
                {
                    // Every shape other than Block is drawn as a bar, and Spikes only adds cones
                    // to it. A new shape would therefore appear as a plain bar until it gets a
                    // case of its own.
                    Part(obj, "Body", Vector3.Zero, new Vector3(p.Width, StageGeometry.BarHeight, StageGeometry.BarDepth), red, MeshShape.Cube);
                    // Slanted white stripes, short enough that their tilted corners stay inside the bar.
                    var n = Math.Max(1, (int)(p.Width / 0.5f));
                    var step = p.Width / n;
                    for (var i = 0; i < n; i += 2)
                    {
                        var stripeObj = Part(obj, "Stripe", new Vector3(-p.Width / 2f + step * (i + 0.5f), 0f, -0.81f),
                            new Vector3(0.22f, 0.5f, 0.02f), white, MeshShape.Cube);
                        stripeObj.Transform.LocalRotation = MathUtil.FromEuler(0f, 0f, 30f);
                    }
                    Part(obj, "CapL", new Vector3(-p.Width / 2f - 0.05f, 0f, 0f), new Vector3(0.12f, 0.7f, 1.7f), ctx.Mat(Palette.CheckerDark),
                        MeshShape.Cube);
                    Part(obj, "CapR", new Vector3(p.Width / 2f + 0.05f, 0f, 0f), new Vector3(0.12f, 0.7f, 1.7f), ctx.Mat(Palette.CheckerDark),
                        MeshShape.Cube);
                    if (p.Shape == ObstacleShape.Spikes)
                    {
                        var metal = ctx.Mat(Color.FromHex("#D9DEE6"));
                        // At least two spikes, each centred in its share of the width. Width 2.4
                        // gives four at -0.9, -0.3, 0.3 and 0.9; width 1 would give one, so it is
                        // raised to two at -0.25 and 0.25.
                        var spikes = Math.Max(2, (int)(p.Width / 0.6f));
                        var gap = p.Width / spikes;
                        for (var i = 0; i < spikes; i++)
                        {
                            var x = -p.Width / 2f + gap * (i + 0.5f);
                            Part(obj, "Spike", new Vector3(x, 0.55f, 0f), new Vector3(0.36f, 0.5f, 0.36f), metal, MeshShape.Cone);
                            var down = Part(obj, "Spike", new Vector3(x, -0.55f, 0f), new Vector3(0.36f, 0.5f, 0.36f), metal, MeshShape.Cone);
                            // Half a turn around X makes the lower row a mirror image of the upper
                            // one.
                            down.Transform.LocalRotation = MathUtil.FromEuler(180f, 0f, 0f);
                        }
                    }
                    break;
                }
        }
        // A single box stands for the whole obstacle, sized from the shape and width. Changing the
        // parts above alters only the look; what is hit changes in StageGeometry.ObstacleSize.
        obj.AddComponent<BoxCollider>().Size = StageGeometry.ObstacleSize(p.Shape, p.Width);
    }

    // ---- the finish ---------------------------------------------------------------------------------

    private static void BuildFinish(Context ctx, GameObject root, GameObject backdrop)
    {
        var layout = ctx.Layout;
        var floor = layout.FloorTop;
        var inner = StageGeometry.WallInner;

        // Trigger and finish line heights are stored as distances above the finish floor, so they
        // keep their place relative to it when the length of the shaft changes.
        Trigger(root, GameTags.SpawnZombie, floor + layout.SpawnZombieHeight);
        Trigger(root, GameTags.FinishArea, floor + layout.FinishAreaHeight);
        Child(root, "FinishLine", new Vector3(0f, floor + layout.FinishLineHeight, 0f)).AddComponent<FinishLine>();

        // The object is lowered by FinishLocalFloor, so the floor surface lies at that local
        // height inside it. The boxes below still use stage coordinates, since Box converts them.
        var finish = Child(root, "Finish", new Vector3(StageGeometry.FinishX, floor - StageGeometry.FinishLocalFloor, 0f));
        var piece = finish.AddComponent<Finish>();

        // Floor on both sides of the hole, tagged and layered for the character's ground ray.
        var front = StageGeometry.FrontZ;
        var back = StageGeometry.BackWallZ;
        var depthZ = back - front;
        // The two slabs leave exactly the span from HoleLeft to HoleRight open. The far one
        // continues under the right wall's opening to RoomRight, so it is also the floor of the
        // finish room.
        FloorSlab(ctx, finish, "Floor", -inner, StageGeometry.HoleLeft, floor, front, depthZ);
        FloorSlab(ctx, finish, "FloorFar", StageGeometry.HoleRight, StageGeometry.RoomRight, floor, front, depthZ);

        // The hole: a dark pit, its rim striped.
        var hole = Child(finish, "Hole", Vector3.Zero);
        var pit = ctx.Mat(Palette.Hole);
        var holeW = StageGeometry.HoleRight - StageGeometry.HoleLeft;
        var holeX = (StageGeometry.HoleLeft + StageGeometry.HoleRight) / 2f;
        var pitBottom = floor - StageGeometry.HoleDepth;
        Box(ctx, hole, "PitBottom", new Vector3(holeX, pitBottom - 0.5f, front + depthZ / 2f), new Vector3(holeW + 2f, 1f, depthZ), pit);
        // The side walls start one unit below the floor, because the slab's own edge forms the
        // first unit of the hole's side. HoleDepth must be more than 1 or their height is no
        // longer positive.
        Box(ctx, hole, "PitLeft", new Vector3(StageGeometry.HoleLeft - 0.5f, floor - 1f - (StageGeometry.HoleDepth - 1f) / 2f, front + depthZ / 2f),
            new Vector3(1f, StageGeometry.HoleDepth - 1f, depthZ), pit);
        Box(ctx, hole, "PitRight", new Vector3(StageGeometry.HoleRight + 0.5f, floor - 1f - (StageGeometry.HoleDepth - 1f) / 2f, front + depthZ / 2f),
            new Vector3(1f, StageGeometry.HoleDepth - 1f, depthZ), pit);
        Box(ctx, hole, "PitBack", new Vector3(holeX, floor - StageGeometry.HoleDepth / 2f, back + 0.5f),
            new Vector3(holeW + 2f, StageGeometry.HoleDepth, 1f), pit);
        // Solid ground under the floor and around the pit, so nothing shows through below the finish.
        var ground = ctx.Mat(layout.DeepColor * 0.75f);
        var groundTop = floor - 1f;
        const float groundDepth = 16f;
        var groundLeft = -inner - StageGeometry.WallThickness;
        // The ground stops one unit short of the hole, where the outer face of the one unit thick
        // pit wall begins. Moving or thickening that wall means changing the 1 here and in
        // GroundRight as well.
        Box(ctx, hole, "GroundLeft", new Vector3((groundLeft + StageGeometry.HoleLeft - 1f) / 2f, groundTop - groundDepth / 2f, front + depthZ / 2f),
            new Vector3(StageGeometry.HoleLeft - 1f - groundLeft, groundDepth, depthZ), ground);
        Box(ctx, hole, "GroundRight", new Vector3((StageGeometry.HoleRight + 1f + StageGeometry.RoomRight + 1f) / 2f, groundTop - groundDepth / 2f, front + depthZ / 2f),
            new Vector3(StageGeometry.RoomRight - StageGeometry.HoleRight, groundDepth, depthZ), ground);
        var underTop = pitBottom - 1f;
        var underBottom = groundTop - groundDepth;
        // Fills from the underside of the pit bottom down to the base of the ground on either
        // side. Its height works out as groundDepth - HoleDepth, so a pit 6 deep leaves 10;
        // HoleDepth has to stay below 16.
        Box(ctx, hole, "GroundUnder", new Vector3(holeX, (underTop + underBottom) / 2f, front + depthZ / 2f),
            new Vector3(holeW + 2f, underTop - underBottom, depthZ), ground);
        // The hole is the way out, not a danger: its rims glow the go colour and light climbs its walls.
        var go = ctx.Mat(_goColor, emissive: true);
        Box(ctx, hole, "RimLeft", new Vector3(StageGeometry.HoleLeft - 0.15f, floor + 0.02f, front + depthZ / 2f),
            new Vector3(0.3f, 0.06f, depthZ), go);
        Box(ctx, hole, "RimRight", new Vector3(StageGeometry.HoleRight + 0.15f, floor + 0.02f, front + depthZ / 2f),
            new Vector3(0.3f, 0.06f, depthZ), go);
        // Stripes begin 1.5 below the floor and stop before the last half unit of the pit. At a
        // depth of 6 they sit 1.5, 3.1 and 4.7 down.
        for (var y = floor - 1.5f; y > pitBottom + 0.5f; y -= 1.6f)
        {
            Box(ctx, hole, "PitGlow", new Vector3(holeX, y, back - 0.02f), new Vector3(holeW, 0.14f, 0.04f), go);
        }
        Box(ctx, hole, "PitFloorGlow", new Vector3(holeX, pitBottom + 0.02f, front + depthZ / 2f), new Vector3(holeW, 0.04f, depthZ - 0.4f), go);
        // The fronts span the ground and the pit's side walls but leave the hole's own width free,
        // so the glowing pit stays visible from the front.
        Facade(ctx, hole, floor, front, groundLeft, StageGeometry.HoleLeft);
        Facade(ctx, hole, floor, front, StageGeometry.HoleRight, StageGeometry.RoomRight + 1f);

        // A finish gate over the hole.
        var post = ctx.Mat(Color.White);
        Box(ctx, finish, "GateLeft", new Vector3(StageGeometry.HoleLeft - 0.4f, floor + 2.4f, 3.4f), new Vector3(0.3f, 4.8f, 0.3f), post);
        Box(ctx, finish, "GateRight", new Vector3(StageGeometry.HoleRight + 0.4f, floor + 2.4f, 3.4f), new Vector3(0.3f, 4.8f, 0.3f), post);
        var light = ctx.Mat(Palette.CheckerLight);
        var darkTile = ctx.Mat(Palette.CheckerDark);
        var cells = 10;
        // The banner runs from the centre of one gate post to the centre of the other, 0.4 past
        // the hole on each side. A hole 4 wide gives ten cells of 0.48.
        var cellW = (holeW + 0.8f) / cells;
        for (var row = 0; row < 2; row++)
        {
            for (var i = 0; i < cells; i++)
            {
                Box(ctx, finish, "Banner",
                    new Vector3(StageGeometry.HoleLeft - 0.4f + cellW * (i + 0.5f), floor + 4.35f + row * 0.4f, 3.4f),
                    new Vector3(cellW, 0.4f, 0.1f), (i + row) % 2 == 0 ? light : darkTile);
            }
        }

        // A glowing chevron under the banner points down into the hole.
        foreach (var side in new[] { -1f, 1f })
        {
            var arm = Box(ctx, finish, "Chevron", new Vector3(holeX + side * 0.42f, floor + 3.1f, 3.3f), new Vector3(1.2f, 0.32f, 0.1f), go);
            arm.Transform.LocalRotation = MathUtil.FromEuler(0f, 0f, side * -40f);
        }

        // The finish room to the right of the shaft: back wall, ceiling and end wall (backdrop).
        var room = ctx.Mat(Color.Lerp(layout.DeepColor, layout.WallColor, 0.35f));
        var roomTop = floor + StageGeometry.RoomHeight;
        var roomW = StageGeometry.RoomRight + 1f - inner;
        var roomX = inner + roomW / 2f;
        // Room parts hang under the backdrop and not under the finish object, which is what puts
        // them in the list for Background.
        Box(ctx, backdrop, "RoomBack", new Vector3(roomX, floor + StageGeometry.RoomHeight / 2f + 1f, back + 0.5f),
            new Vector3(roomW, StageGeometry.RoomHeight + 2f, 1f), room);
        // The ceiling begins 3 units past the shaft's inner face and runs to the end wall's outer
        // side. Before that point the underside of the right wall, which also ends at roomTop,
        // closes the room from above.
        Box(ctx, backdrop, "RoomCeiling", new Vector3(roomX + 1.5f, roomTop + 1f, front + depthZ / 2f),
            new Vector3(roomW - 3f + 0.01f, 2f, depthZ), ctx.Mat(layout.DeepColor * 0.8f));
        // Fills the view above the room, beyond the right wall, where the sky would show through.
        Box(ctx, backdrop, "RoomBackUpper", new Vector3((inner + StageGeometry.WallThickness + StageGeometry.RoomRight + 1f) / 2f, roomTop + 16f, back + 0.5f),
            new Vector3(StageGeometry.RoomRight + 1f - inner - StageGeometry.WallThickness, 32f, 1f), ctx.Mat(layout.DeepColor * 0.7f));
        Box(ctx, backdrop, "RoomEnd", new Vector3(StageGeometry.RoomRight + 0.5f, floor + StageGeometry.RoomHeight / 2f, front + depthZ / 2f),
            new Vector3(1f, StageGeometry.RoomHeight + 4f, depthZ), room);
        var lamp = ctx.Mat(Palette.WallLight, emissive: true);
        for (var x = inner + 2.5f; x < StageGeometry.RoomRight - 1f; x += 4.5f)
        {
            Box(ctx, backdrop, "RoomLamp", new Vector3(x, roomTop - 0.05f, 1f), new Vector3(1.6f, 0.1f, 0.5f), lamp);
        }

        var zombies = Child(finish, "FinishZombies", Vector3.Zero);
        // Kept inactive like the start group, so the finish zombies do not wake with the stage;
        // Finish holds the reference through which the group can be reached.
        zombies.SetActive(false);
        piece.finishZombie = zombies;
        for (var i = 0; i < layout.FinishZombies.Count; i++)
        {
            var z = layout.FinishZombies[i];
            ctx.Place(Const.FINISH_ZOMBIE_PATH, zombies,
                new Vector3(z.X, floor + z.Height, 0f),
                "finish.zombies[" + i.ToString(CultureInfo.InvariantCulture) + "]");
        }
    }

    /// <summary>
    /// The front of the ground under the finish floor, from <paramref name="fromX"/> to <paramref name="toX"/>:
    /// a steel lip with a row of marquee lamps, a checkered band, then lit pillars between panels, so the
    /// landing frames a stage standing in a hall rather than a floor over a void.
    /// </summary>
    private static void Facade(Context ctx, GameObject parent, float floor, float front, float fromX, float toX)
    {
        var width = toX - fromX;
        var mid = (fromX + toX) / 2f;
        // Pieces here are 0.04 deep and centred 0.02 in front of the ground, so their backs rest
        // on its front face. Later offsets from z bring lamps and pillars nearer to the viewer.
        var z = front - 0.02f;
        var layout = ctx.Layout;
        var steel = ctx.Mat(Color.FromHex("#2A2F45"));
        var lamp = ctx.Mat(Color.FromHex("#FFC857"), emissive: true);
        // The lip covers floor - 1 to floor - 1.7, so it begins right at the underside of the
        // floor slab.
        Box(ctx, parent, "Lip", new Vector3(mid, floor - 1.35f, z), new Vector3(width, 0.7f, 0.04f), steel);
        for (var x = fromX + 0.5f; x < toX - 0.2f; x += 0.9f)
        {
            Box(ctx, parent, "Marquee", new Vector3(x, floor - 1.35f, z - 0.03f), new Vector3(0.26f, 0.26f, 0.03f), lamp);
        }
        var light = ctx.Mat(Palette.CheckerLight);
        var dark = ctx.Mat(Palette.CheckerDark);
        const float cell = 0.6f;
        var cells = (int)MathF.Ceiling(width / cell);
        for (var i = 0; i < cells; i++)
        {
            var x0 = fromX + i * cell;
            // The last column is cut at toX so the checkers do not run into the hole or past the
            // end. A width of 2 gives columns of 0.6, 0.6, 0.6 and 0.2.
            var w = MathF.Min(cell, toX - x0);
            for (var row = 0; row < 2; row++)
            {
                Box(ctx, parent, "Checker", new Vector3(x0 + w / 2f, floor - 1.95f - row * cell / 2f, z),
                    new Vector3(w, cell / 2f, 0.04f), (i + row) % 2 == 0 ? light : dark);
            }
        }
        var panelTop = floor - 2.55f;
        // An offset from the floor, not a stage height: it is added to floor wherever it is used.
        // Panels thus always run from floor - 2.55 to floor - 16, which is 13.45 high.
        const float panelBottom = -16f;
        var panel = ctx.Mat(Color.Lerp(layout.WallColor, layout.DeepColor, 0.35f));
        var panelDark = ctx.Mat(Color.Lerp(layout.WallColor, layout.DeepColor, 0.35f) * 0.85f);
        var pillar = ctx.Mat(Color.Lerp(layout.WallColor, Color.White, 0.18f));
        var pillarLight = ctx.Mat(Palette.WallLight, emissive: true);
        const float bay = 3f;
        // Bays are stretched or squeezed to fill the width evenly. A width of 7 rounds to two bays
        // of 3.5, and a width of 1 rounds to none and is raised to one.
        var bays = Math.Max(1, (int)MathF.Round(width / bay));
        var step = width / bays;
        for (var b = 0; b < bays; b++)
        {
            var x0 = fromX + b * step;
            Box(ctx, parent, "Panel", new Vector3(x0 + step / 2f, (panelTop + floor + panelBottom) / 2f, z + 0.01f),
                new Vector3(step, panelTop - (floor + panelBottom), 0.04f), b % 2 == 0 ? panel : panelDark);
            Box(ctx, parent, "Pillar", new Vector3(x0, (panelTop + floor + panelBottom) / 2f, z - 0.04f),
                new Vector3(0.4f, panelTop - (floor + panelBottom), 0.1f), pillar);
            Box(ctx, parent, "PillarLamp", new Vector3(x0, panelTop - 0.8f, z - 0.1f), new Vector3(0.18f, 0.7f, 0.03f), pillarLight);
        }
        // The loop puts a pillar at the left edge of each bay only, so this one closes the right
        // end.
        Box(ctx, parent, "Pillar", new Vector3(toX, (panelTop + floor + panelBottom) / 2f, z - 0.04f),
            new Vector3(0.4f, panelTop - (floor + panelBottom), 0.1f), pillar);
    }

    private static void FloorSlab(Context ctx, GameObject finish, string name, float fromX, float toX, float floor, float front, float depthZ)
    {
        var width = toX - fromX;
        // Centred half a unit below the floor height with a thickness of 1, so the surface that
        // carries the character is exactly at floor.
        var slab = Box(ctx, finish, name, new Vector3((fromX + toX) / 2f, floor - 0.5f, front + depthZ / 2f),
            new Vector3(width, 1f, depthZ), ctx.Mat(Palette.CheckerLight));
        slab.Tag = GameTags.Finish;
        slab.Layer = GameLayers.Finish;
        slab.AddComponent<BoxCollider>().Size = new Vector3(width, 1f, depthZ);
        var dark = ctx.Mat(Palette.CheckerDark);
        const float tile = 1.5f;
        var cols = (int)MathF.Ceiling(width / tile);
        var rows = (int)MathF.Ceiling(depthZ / tile);
        for (var c = 0; c < cols; c++)
        {
            for (var r = 0; r < rows; r++)
            {
                // Only the dark squares are built; the light ones are the slab itself showing
                // between them, which needs half as many objects.
                if ((c + r) % 2 != 0)
                {
                    continue;
                }
                var x0 = fromX + c * tile;
                // Tiles in the last column and row are trimmed to the slab's edge. A slab 4 wide
                // has columns of 1.5, 1.5 and 1.
                var w = MathF.Min(tile, toX - x0);
                var z0 = front + r * tile;
                var d = MathF.Min(tile, front + depthZ - z0);
                // Part expects a local position, so the stage position is converted here by hand.
                // The tile is 0.01 thick and lies on top of the slab, with no collider added, so
                // the walking surface stays the slab's.
                Part(slab, "Tile", slab.Transform.InverseTransformPoint(new Vector3(x0 + w / 2f, floor + 0.005f, z0 + d / 2f)),
                    new Vector3(w, 0.01f, d), dark, MeshShape.Cube);
            }
        }
    }

    private static void Trigger(GameObject root, string tag, float y)
    {
        // The tag also serves as the object's name. The box reaches from wall to wall, so a body
        // falling through the shaft cannot pass beside it, and it has no renderer.
        var obj = Child(root, tag, new Vector3(0f, y, 0f));
        obj.Tag = tag;
        var box = obj.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(2f * StageGeometry.WallInner, 1f, 6f);
    }

    // ---- helpers ------------------------------------------------------------------------------------

    private static GameObject Child(GameObject parent, string name, Vector3 localPosition) =>
        SceneParts.Child(parent, name, localPosition);

    /// <summary>
    /// Unlike Box, this takes a position in the parent's own space and leaves the renderer out of
    /// the backdrop list, so backdrop pieces have to be made with Box.
    /// </summary>
    private static GameObject Part(GameObject parent, string name, Vector3 localPosition, Vector3 size, Material mat, MeshShape shape) =>
        SceneParts.Part(parent, name, localPosition, shape, size, Vector3.Zero, mat);

    /// <summary>A box at a stage position (the stage root sits at the origin while it builds).</summary>
    private static GameObject Box(Context ctx, GameObject parent, string name, Vector3 centre, Vector3 size, Material mat)
    {
        // Lets callers work in stage coordinates under any parent. Under the finish object, for
        // example, a box at height floor gets the local height FinishLocalFloor.
        var obj = Child(parent, name, parent.Transform.InverseTransformPoint(centre));
        var mr = obj.AddComponent<MeshRenderer>();
        mr.Shape = MeshShape.Cube;
        mr.LocalSize = size;
        mr.Material = mat;
        if (ctx.BackdropRoot is not null && parent.Transform.IsChildOf(ctx.BackdropRoot.Transform))
        {
            ctx.Backdrop.Add(mr);
        }
        return obj;
    }

    /// <summary>
    /// Working state of a single Build call. Because a new one is made each time, materials and
    /// backdrop renderers do not carry over from one stage to the next.
    /// </summary>
    private sealed class Context
    {
        /// <summary>
        /// The flag is part of the key because the same colour may be needed both as a plain
        /// surface and as a glowing one, and these are different materials.
        /// </summary>
        private readonly Dictionary<(Color, bool), Material> _materials = new();

        public Context(Scene scene, StageLayout layout, string source)
        {
            Scene = scene;
            Layout = layout;
            Source = source;
        }

        public Scene Scene { get; }

        public StageLayout Layout { get; }

        public string Source { get; }

        /// <summary>
        /// Filled by Box while the stage is being built and read once, at the end of Build.
        /// </summary>
        public List<MeshRenderer> Backdrop { get; } = new();

        /// <summary>Every box under this object is backdrop, hidden on a plain white background.</summary>
        public GameObject? BackdropRoot { get; set; }

        /// <summary>
        /// Asking again for the same colour and flag returns the same Material object. Treat it as
        /// shared: changing a returned material for one box would affect the others that use it.
        /// </summary>
        public Material Mat(Color colour, bool emissive = false)
        {
            if (!_materials.TryGetValue((colour, emissive), out var m))
            {
                // A glowing material emits its own colour; a plain one gets black, which adds no
                // light.
                m = new Material(emissive ? "Light" : "Stage", colour) { Emission = emissive ? colour : Color.Black };
                _materials[(colour, emissive)] = m;
            }
            return m;
        }

        /// <summary>A copy of the template at <paramref name="path"/> at a position local to <paramref name="parent"/>; null when missing.</summary>
        public GameObject? Place(string path, GameObject parent, Vector3 stagePosition, string entry)
        {
            var template = Scene.Engine.Resources.Load<ObjectTemplate>(path);
            if (template is null)
            {
                // A missing template costs only this one object: the warning names the stage and
                // the entry, and the caller goes on with the next piece.
                Scene.Engine.Log.Warning($"Stage {Source}: {entry}: template {path} is missing; skipped");
                return null;
            }
            var copy = Scene.Instantiate(template, parent.Transform);
            // The position comes in as stage coordinates and is converted for the parent here, so
            // callers can pass layout values directly whichever group the copy goes into.
            copy.Transform.LocalPosition = parent.Transform.InverseTransformPoint(stagePosition);
            return copy;
        }
    }
}
