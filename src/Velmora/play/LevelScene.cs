using System.Numerics;
using Velmora.Common;
using Velmora.Platform;
using Velmora.Play.Autoplay;

namespace Velmora.Play;

/// <summary>
/// Builds the level-play scene: camera, screen overlay, template registry, cannon, play-field
/// bound, level controller, and the built-in player when it was asked for.
/// </summary>
public static class LevelScene
{
    public static MainController Build(World world, AppOptions options)
    {
        if (options.LevelGiven) Progress.LevelController.SetCurrentLevel(options.Level);
        options.Level = Progress.LevelController.GetCurrentLevel();
        World.Current = world;
        GameStatics.ResetScene();
        // Before anything draws a random number or reads the clock: a replay starts from here.
        Replay.Replays.LevelBuilding(world, options.Level);

        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.orthographicSize = 5f;
        cam.transform.position = new Vector3(0, 0, -10);

        // The overlay comes first: its event system must see the pointer before the cannon does.
        var hud = LevelHud.Build(options.Level);
        var registry = LevelTemplates.BuildRegistry(new GameObject("MonoUtils"));
        ItemTemplates.Fill(registry);
        BossTemplates.Fill(registry);
        CannonRig.Build(Vector3.Zero);
        CannonRig.BuildBound(new Vector3(cam.transform.position.X, cam.transform.position.Y, 0),
            new Vector2(2 * cam.HalfWidth, 2 * cam.orthographicSize));

        var main = new GameObject("MainController");
        var flight = main.AddComponent<SpawnAndMoveObjects>();
        flight.prefab = ScoreToken();
        flight.quality = 3;
        flight.gapTime = 0.08f;
        flight.tweenArgs.speed = 9f;
        var controller = main.AddComponent<MainController>();
        controller.level = options.Level;
        controller.sphereControllersObject = new GameObject("SphereControllers");
        controller.progress = hud.progress;
        controller.compliment = hud.compliment;
        if (options.Autoplay && !Replay.Replays.Watching) new GameObject("AutoPlayer").AddComponent<AutoPlayer>();
        return controller;
    }

    private static GameObject ScoreToken()
    {
        var token = GameObject.CreateTemplate("ScoreToken");
        var sr = token.AddComponent<SpriteRenderer>();
        sr.sprite = SpriteNames.ScoreToken;
        sr.size = new Vector2(0.3f, 0.3f);
        // Above the bonus text (20) and the big burst (25), so flying tokens stay visible over
        // both.
        sr.sortingOrder = 30;
        token.AddComponent<MoveToken>();
        return token;
    }
}
