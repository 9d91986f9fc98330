using System.Numerics;
using Zentari.Engine;
using Zentari.Game.Combat;
using Zentari.Game.Control;
using Zentari.Game.Match;
using Zentari.Networking;

namespace Zentari.Game.Scenes;

/// <summary>The two scenes: the start screen (offline) and the match (online).</summary>
public static class GameScenes
{
    /// <summary>The start screen: the lobby.</summary>
    public const string Start = "Start";

    /// <summary>The match.</summary>
    public const string Game = "Game";

    /// <summary>Scene id of the match manager placed in the game scene.</summary>
    public const string GameManagerSceneId = "GameManager";

    /// <summary>Scene id of the room card (the room's name and join code) placed in the game scene.</summary>
    public const string RoomCardSceneId = "RoomCard";

    /// <summary>The colour behind everything.</summary>
    public static readonly Color Background = Color.FromBytes(0x1f, 0x2a, 0x1c);

    /// <summary>Registers both scenes with <paramref name="world"/> as <paramref name="config"/> sets them up.</summary>
    public static void Register(World world, GameConfig config)
    {
        world.Scenes.Register(Start, _ => BuildStart());
        // The lambda holds on to the config, so every build of the match scene reads its match
        // length from the same record.
        world.Scenes.Register(Game, _ => BuildGame(config));
    }

    /// <summary>The start screen's backdrop: a piece of the field with a few animals; the lobby draws on top.</summary>
    private static void BuildStart()
    {
        var camera = MainCamera();
        camera.OrthographicSize = 6f;

        var floor = new GameObject("Floor");
        var renderer = floor.AddComponent<SpriteRenderer>();
        renderer.Sprite = ArenaLayout.Floor;
        renderer.Size = new Vector2(60, 40);
        renderer.TileSize = 4f;
        renderer.SortingOrder = -100;

        var animals = Enum.GetValues<Combat.OutfitType>();
        for (var i = 0; i < animals.Length; i++)
        {
            // Nine animals to a row, 2.5 apart from x -10 to 10. Index 11 gives column 2, row 1: x
            // -5, y -4.6, flipped. The layout has places for two rows; from index 18 on, animals
            // would land on those of the second row.
            var column = i % 9;
            var row = i / 9;
            var animal = new GameObject($"Animal{animals[i]}");
            animal.Transform.Position = new Vector3(-10f + (column * 2.5f), row == 0 ? 4.6f : -4.6f, 0);
            var sprite = animal.AddComponent<SpriteRenderer>();
            sprite.Sprite = OutfitCatalogue.AnimalSprite(animals[i]);
            sprite.Size = new Vector2(1.6f, 1.6f);
            sprite.FlipX = row == 1;
        }
    }

    private static void BuildGame(GameConfig config)
    {
        var camera = MainCamera();
        camera.OrthographicSize = Tuning.CameraSize;

        // Every window sees the same piece of the arena: a wide one gets bars, not a wider view.
        camera.FixedAspect = Tuning.ViewAspect;
        camera.GameObject.AddComponent<SmoothCamera2D>().dampTime = Tuning.CameraDamping;
        camera.GameObject.AddComponent<CameraShake>();

        ArenaLayout.Build();

        var match = new GameObject("GameManager");
        match.AddComponent<NetworkIdentity>().SceneId = GameManagerSceneId;
        var manager = match.AddComponent<GameManager>();
        manager.maxMatchTime = config.MatchSeconds;
        manager.botTemplate = PlayerTemplates.Bot;
        new GameObject("HitBoxHistory").AddComponent<HitBoxHistory>().maxRewind = config.MaxRewind;

        var room = new GameObject("RoomCard");
        room.AddComponent<NetworkIdentity>().SceneId = RoomCardSceneId;
        room.AddComponent<RoomCard>();

        HudLayout.Build();
    }

    private static Camera MainCamera()
    {
        var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        // The sprites lie at z 0, so the camera stands back from them along z.
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = Background;
        return camera;
    }
}
