using System.Numerics;
using Shaftfall.Game.Content.Character;
using Shaftfall.Game.Content.Effects;
using Shaftfall.Game.Content.Screens;
using Shaftfall.Game.Core;
using Shaftfall.Game.Gameplay;
using Shaftfall.Game.Screens;
using Shaftfall.Game.Services;
using Shaftfall.Platform;
using Shaftfall.Platform.Rendering;
using Shaftfall.Platform.SceneGraph;
using Shaftfall.Platform.UI;

namespace Shaftfall.Game.Content;

/// <summary>
/// Builds the game's one scene: the game manager with its camera rig, stage parent, wind and skin
/// preview; the screen manager with its canvas; the sound service and the effect spawner. Templates are
/// registered first, so the managers find them when they wake.
/// </summary>
public static class GameScene
{
    public static void Build(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        GameContent.Register(engine);
        var scene = engine.Scene;
        // Each manager is its own template so its fields are set before it wakes, in start-up order:
        // the game manager first (it sets the camera), then the screen manager (it boots).
        scene.Instantiate(new ObjectTemplate("Scene/GameManager", BuildGameManager));
        // The canvas sits at the top of the scene, where the UI draws and takes presses from.
        var canvas = scene.Instantiate(new ObjectTemplate("Scene/Canvas", s => new GameObject(s, "Canvas").With<Canvas>()));
        // The save banner and notice draw on a canvas of their own, over every screen.
        var notices = scene.Instantiate(new ObjectTemplate("Scene/Notices", NoticeTemplate.Build));
        scene.Instantiate(new ObjectTemplate("Scene/UIManager", s => BuildUiManager(s, canvas.Transform, notices.GetComponent<UISaveNotice>())));
        scene.Instantiate(new ObjectTemplate("Scene/AudioManager", s => new GameObject(s, "AudioManager").With<AudioManager>()));
        scene.Instantiate(new ObjectTemplate("Scene/ParticleManager", s => new GameObject(s, "ParticleManager").With<ParticleManager>()));
    }

    private static GameObject BuildGameManager(Scene scene)
    {
        var root = new GameObject(scene, "GameManager");
        var gm = root.AddComponent<GameManager>();
        // Far things fade into the sky, as they do at the top of the shaft.
        root.AddComponent<SceneLighting>().FogColor = Palette.Sky;

        // The shake parent sits at the origin so the camera's local and world coordinates agree.
        var shake = new GameObject(scene, "CameraShake");
        shake.Transform.SetParent(root.Transform, false);
        var camObj = new GameObject(scene, "Main Camera") { Tag = GameTags.MainCamera };
        camObj.Transform.SetParent(shake.Transform, false);
        camObj.Transform.LocalPosition = GameManager.MenuCameraPosition;
        var cam = camObj.AddComponent<Camera>();
        cam.BackgroundColor = Palette.Sky;
        var follow = camObj.AddComponent<CameraMovement>();

        var stages = new GameObject(scene, "Stages");
        stages.Transform.SetParent(root.Transform, false);
        var wind = new GameObject(scene, "WindFX");
        wind.Transform.SetParent(camObj.Transform, false);
        wind.Transform.LocalPosition = new Vector3(0f, -6f, 10f);
        EffectContent.AddWind(wind);
        wind.SetActive(false);
        // The shop's preview turns on its own stage, which shows it only while the shop is open.
        var stageObj = new GameObject(scene, "ShopStage");
        stageObj.Transform.SetParent(root.Transform, false);
        var stage = stageObj.AddComponent<ShopStage>();
        stage.set = ShopStageContent.BuildSet(scene, stageObj);
        var preview = new GameObject(scene, "SkinPreview");
        preview.Transform.SetParent(stageObj.Transform, false);

        gm.cam = cam;
        // Wide enough that the character stays whole at the shaft's sides (X = ±3) ten units away.
        gm.height = 44f;
        gm.camMove = follow;
        gm.objectParent = stages.Transform;
        gm.windFX = wind;
        gm.skinPreview = CharacterContent.BuildPreview(scene, preview, CharacterClips.Build());
        stage.cam = cam;
        stage.preview = gm.skinPreview;
        stage.model = preview.Transform.GetChild(0).GameObject;
        stage.model.SetActive(false);
        gm.ShopStage = stage;
        gm.optimizer = ScreenOptimizer.CreateOn(root);
        return root;
    }

    private static GameObject BuildUiManager(Scene scene, Transform canvas, UISaveNotice? saveNotice)
    {
        var root = new GameObject(scene, "UIManager");
        var ui = root.AddComponent<UIManager>();
        ui.canvas = canvas;
        ui.saveNotice = saveNotice;
        return root;
    }

    private static GameObject With<T>(this GameObject obj) where T : Component, new()
    {
        obj.AddComponent<T>();
        return obj;
    }
}
