using System.Numerics;
using Zentari.Engine;
using Zentari.Networking;

namespace Zentari.Game.Scenes;

/// <summary>
/// The arena of the game scene: a grass field walled in stone, about two screens wide and high, with
/// crates, rocks, bushes and low walls for cover, and ten start positions spread around it.
/// The layout is point-symmetric about the centre, so no start position is better than another.
/// </summary>
public static class ArenaLayout
{
    /// <summary>Half the inner width and height of the field, in world units.</summary>
    public const float HalfWidth = 23f;

    /// <summary>Half the inner height of the field, in world units.</summary>
    public const float HalfHeight = 15f;

    /// <summary>Thickness of the walls, in world units.</summary>
    public const float WallThickness = 1f;

    /// <summary>How far the shaded meadow reaches beyond the walls: more than half a screen.</summary>
    public const float OutsideMargin = 16f;

    /// <summary>The field's grass.</summary>
    public static readonly Sprite Floor = new("sprites/arena/floor_grass.png");

    /// <summary>The walls' stone.</summary>
    public static readonly Sprite Wall = new("sprites/arena/wall_stone.png");

    /// <summary>A crate.</summary>
    public static readonly Sprite Crate = new("sprites/arena/obstacle_crate.png");

    /// <summary>A rock.</summary>
    public static readonly Sprite Rock = new("sprites/arena/obstacle_rock.png");

    /// <summary>A bush.</summary>
    public static readonly Sprite Bush = new("sprites/arena/obstacle_bush.png");

    /// <summary>The mark of a start position.</summary>
    public static readonly Sprite StartMarker = new("sprites/arena/start_marker.png");

    /// <summary>What a piece of cover is.</summary>
    public enum Cover
    {
        /// <summary>A crate.</summary>
        Crate,

        /// <summary>A rock.</summary>
        Rock,

        /// <summary>A bush.</summary>
        Bush,
    }

    /// <summary>
    /// Start positions, handed out in turn: the four bots take the corners, the first humans the
    /// inner spots (where the bots soon come by), later ones the edge middles and the sides.
    /// </summary>
    public static readonly IReadOnlyList<Vector2> StartPositions =
    [
        new(-19.8f, 12f), new(19.8f, -12f),
        new(19.8f, 12f), new(-19.8f, -12f),
        new(5f, 6f), new(-5f, -6f),
        new(0f, 12.8f), new(0f, -12.8f),
        new(-12f, 1.5f), new(12f, -1.5f),
    ];

    /// <summary>Colour over the floor beyond the walls: the same meadow in the shade.</summary>
    public static readonly Color OutsideTint = new(0.42f, 0.5f, 0.4f, 1f);

    /// <summary>Obstacles (half of them; each is mirrored through the centre).</summary>
    public static readonly IReadOnlyList<(Cover Kind, Vector2 Position, float Size)> HalfCover =
    [
        (Cover.Crate, new(-14.7f, 8.2f), 2.2f),
        (Cover.Crate, new(-12.5f, 8.2f), 2.2f),
        (Cover.Crate, new(-6.4f, 10.4f), 2.2f),
        (Cover.Rock, new(-8.5f, 3f), 2.6f),
        (Cover.Rock, new(-17.7f, 2.2f), 2.2f),
        (Cover.Rock, new(-2.8f, 7.9f), 2.0f),
        (Cover.Bush, new(-16.3f, -6.8f), 2.4f),
        (Cover.Bush, new(-9.9f, -9f), 2.4f),
        (Cover.Crate, new(-2.1f, 1.9f), 2.2f),
        (Cover.Bush, new(-5.7f, -1.5f), 2.2f),
    ];

    /// <summary>Low inner walls: centre and size (half of them; mirrored like the cover).</summary>
    public static readonly IReadOnlyList<(Vector2 Centre, Vector2 Size)> HalfWalls =
    [
        (new(-15.6f, -1.5f), new(1f, 5f)),
        (new(-8.5f, 12.8f), new(7f, 1f)),
        (new(-2.1f, -9.8f), new(1f, 4.5f)),
    ];

    /// <summary>Builds the arena into the scene under construction.</summary>
    public static void Build()
    {
        var root = new GameObject("Arena");

        var floor = new GameObject("Floor", root.Transform);
        var floorRenderer = floor.AddComponent<SpriteRenderer>();
        floorRenderer.Sprite = Floor;
        floorRenderer.Size = new Vector2((HalfWidth + WallThickness) * 2f, (HalfHeight + WallThickness) * 2f);
        floorRenderer.TileSize = 4f;
        floorRenderer.SortingOrder = -100;

        // Beyond the walls the meadow goes on in the shade, so the camera never shows a void: four
        // bands around the field rather than one sheet under it, which would be drawn twice.
        var outerHalfWidth = HalfWidth + WallThickness;
        var outerHalfHeight = HalfHeight + WallThickness;
        var bandWidth = OutsideMargin * 2f + (outerHalfWidth * 2f);
        OutsideBand(root, "OutsideTop", new Vector2(0, outerHalfHeight + (OutsideMargin / 2f)), new Vector2(bandWidth, OutsideMargin));
        OutsideBand(root, "OutsideBottom", new Vector2(0, -outerHalfHeight - (OutsideMargin / 2f)), new Vector2(bandWidth, OutsideMargin));
        OutsideBand(root, "OutsideLeft", new Vector2(-outerHalfWidth - (OutsideMargin / 2f), 0), new Vector2(OutsideMargin, outerHalfHeight * 2f));
        OutsideBand(root, "OutsideRight", new Vector2(outerHalfWidth + (OutsideMargin / 2f), 0), new Vector2(OutsideMargin, outerHalfHeight * 2f));

        var outerWidth = (HalfWidth + WallThickness) * 2f;
        WallBlock(root, "WallTop", new Vector2(0, HalfHeight + (WallThickness / 2f)), new Vector2(outerWidth, WallThickness));
        WallBlock(root, "WallBottom", new Vector2(0, -HalfHeight - (WallThickness / 2f)), new Vector2(outerWidth, WallThickness));
        WallBlock(root, "WallLeft", new Vector2(-HalfWidth - (WallThickness / 2f), 0), new Vector2(WallThickness, HalfHeight * 2f));
        WallBlock(root, "WallRight", new Vector2(HalfWidth + (WallThickness / 2f), 0), new Vector2(WallThickness, HalfHeight * 2f));

        var index = 0;
        foreach (var (centre, size) in HalfWalls)
        {
            WallBlock(root, $"InnerWall{index++}", centre, size);
            WallBlock(root, $"InnerWall{index++}", -centre, size);
        }

        index = 0;
        foreach (var (kind, position, size) in HalfCover)
        {
            CoverPiece(root, kind, position, size, index++);
            CoverPiece(root, kind, -position, size, index++);
        }

        index = 0;
        foreach (var position in StartPositions)
        {
            var start = new GameObject($"StartPosition{index++}", root.Transform);
            start.Transform.Position = new Vector3(position, 0);
            start.AddComponent<NetworkStartPosition>();
            var marker = start.AddComponent<SpriteRenderer>();
            marker.Sprite = StartMarker;
            marker.Size = new Vector2(1.8f, 1.8f);
            marker.SortingOrder = -90;
            marker.Color = new Color(1, 1, 1, 0.6f);
        }
    }

    private static void OutsideBand(GameObject root, string name, Vector2 centre, Vector2 size)
    {
        var band = new GameObject(name, root.Transform);
        band.Transform.Position = new Vector3(centre, 0);
        var renderer = band.AddComponent<SpriteRenderer>();
        renderer.Sprite = Floor;
        renderer.Size = size;
        renderer.TileSize = 4f;
        renderer.Color = OutsideTint;
        renderer.SortingOrder = -110;
    }

    private static void WallBlock(GameObject root, string name, Vector2 centre, Vector2 size)
    {
        var wall = new GameObject(name, root.Transform);
        wall.Transform.Position = new Vector3(centre, 0);
        var renderer = wall.AddComponent<SpriteRenderer>();
        renderer.Sprite = Wall;
        renderer.Size = size;
        renderer.TileSize = 1f;
        renderer.SortingOrder = -10;
        wall.AddComponent<BoxCollider2D>().Size = size;
    }

    private static void CoverPiece(GameObject root, Cover kind, Vector2 position, float size, int index)
    {
        var piece = new GameObject($"{kind}{index}", root.Transform);
        piece.Transform.Position = new Vector3(position, 0);
        var renderer = piece.AddComponent<SpriteRenderer>();
        renderer.Sprite = kind switch
        {
            Cover.Crate => Crate,
            Cover.Rock => Rock,
            _ => Bush,
        };
        renderer.Size = new Vector2(size, size);
        renderer.SortingOrder = -5;
        if (kind == Cover.Rock)
        {
            piece.AddComponent<CircleCollider2D>().Radius = size * 0.42f;
        }
        else
        {
            piece.AddComponent<BoxCollider2D>().Size = new Vector2(size * 0.82f, size * 0.82f);
        }
    }
}
