/*
 * Compares the skin shown in the shop preview with the one on the player's character, starting
 * from the menu state of PlayerFixture. The theory gives both the same index, then checks their
 * six skin objects, the pieces each skin wears and the tone and clothes colours. The other test
 * measures how far the preview turns in one second.
 */
using System.Numerics;
using Shaftfall.Game.Content;
using Shaftfall.Game.Core;
using Shaftfall.Game.Gameplay;
using Shaftfall.Game.Tests.Gameplay;

namespace Shaftfall.Game.Tests.Screens;

public sealed class SkinPreviewTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_preview_and_the_character_on_the_ledge_wear_exactly_the_chosen_skin(int skin)
    {
        using var f = PlayerFixture.Menu();
        var preview = f.Gm.skinPreview!;
        // Skin 5 goes on first in both places, so a case such as 3 must also switch the former
        // skin off; case 5 checks that choosing the same skin again keeps it on.
        preview.SetSkin(5);
        f.Gm.LevelController!.ChangeSkin(5);

        preview.SetSkin(skin);
        f.Gm.LevelController.ChangeSkin(skin);

        Assert.Equal(skin, preview.activeSkinIndex);
        Assert.Equal(6, preview.skinObj.Count);
        Assert.Equal(Enumerable.Range(0, 6).Select(i => i == skin), preview.skinObj.Select(o => o.ActiveSelf));
        Assert.Equal(Enumerable.Range(0, 6).Select(i => i == skin), f.Player.skins.Select(o => o.ActiveSelf));
        // What each skin wears on the head, arms and legs shows with it alone, and its tone is on the face;
        // the preview shows only in the shop.
        f.Ui.UIState(UISTATE.SHOP, 0f);
        f.Advance(0.5f);
        foreach (var skins in new[] { preview.skinObj, f.Player.skins.ToList() })
        {
            for (var i = 0; i < skins.Count; i++)
            {
                var outfit = skins[i].GetComponent<SkinOutfit>()!;
                Assert.NotEmpty(outfit.worn);
                Assert.All(outfit.worn, piece => Assert.Equal(i == skin, piece.ActiveInHierarchy));
            }
            Assert.Equal(Palette.SkinTones[skin], skins[skin].GetComponent<SkinOutfit>()!.toneMaterial!.Color);
        }
        // A hit flashes the face and the clothes' main colour.
        Assert.Equal([Palette.SkinTones[skin], Palette.Skins[skin]], f.Player.renderer!.Materials.Take(2).Select(m => m.Color));
    }

    [Fact]
    public void The_preview_turns_about_its_own_up_axis_at_fifty_degrees_a_second()
    {
        using var f = PlayerFixture.Menu();
        var t = f.Gm.skinPreview!.Transform;
        var before = t.Forward;
        f.Advance(1f);
        var after = t.Forward;
        // The clamp stops rounding from pushing the dot product past 1, where Acos returns NaN.
        // Acos has no sign, so a turn in either direction passes.
        var angle = MathF.Acos(Math.Clamp(Vector3.Dot(before, after), -1f, 1f)) * 180f / MathF.PI;
        Assert.Equal(50f, angle, 0);
        Assert.Equal(Vector3.UnitY.Y, t.Up.Y, 3);
    }
}
