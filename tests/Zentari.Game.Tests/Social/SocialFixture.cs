/*
 * Builds a single headless world in which log and scoreboard components can be tested without a
 * match. The factory methods enter the world, assemble a small object tree and wire the
 * component's fields by hand, using the row templates of the game itself. Players are added
 * through GameManager's registry, which is where the scoreboard's rows come from. Tests then
 * activate windows or step Host to let frames pass.
 */
using Zentari.Engine;
using Zentari.Game.Match;
using Zentari.Game.Players;
using Zentari.Game.Scenes;
using Zentari.Game.Social;

namespace Zentari.Game.Tests.Social;

/// <summary>A world with the real log and scoreboard rows and a few player objects, without networking.</summary>
internal sealed class SocialFixture
{
    public SocialFixture()
    {
        World = new World("Social", randomSeed: 7);
        Host = new HeadlessHost(World);
    }

    public World World { get; }

    public HeadlessHost Host { get; }

    public Logs CreateLogs(string menuName = "Player")
    {
        using var scope = World.Enter();
        // The menu name is set inside the world's scope and before the Logs component is added, so
        // it is already there whenever the log first reads it.
        Zentari.Game.Frontend.Menu.playerName = menuName;
        using (World.BeginConstruction())
        {
            var root = new GameObject("EventLog");
            root.AddComponent<RectTransform>();
            root.AddComponent<LayoutGroup>();
            // The chat field is a child of the same root that serves as spawn point, which is why
            // Rows has to filter by component type.
            var field = new GameObject("ChatField", root.Transform).AddComponent<InputField>();
            var logs = root.AddComponent<Logs>();
            logs.chatField = field;
            logs.logSpawnPoint = root.Transform;
            logs.logTemplate = RowTemplates.LogRow;
            return logs;
        }
    }

    public Scoreboard CreateScoreboard()
    {
        using var scope = World.Enter();
        using (World.BeginConstruction())
        {
            var window = new GameObject("ScoreWindow");
            var rows = new GameObject("Rows", window.Transform);
            var board = window.AddComponent<Scoreboard>();
            board.scoreSlot = RowTemplates.ScoreRow;
            board.scoreSlotSpawnPoint = rows.Transform;
            // The board is handed over hidden, so a test's first activation is a real change from
            // inactive to active.
            window.SetActive(false);
            return board;
        }
    }

    /// <summary>A registered player object with a name, a score and a developer mark.</summary>
    public Player AddPlayer(uint netId, string name, int score = 0, bool developer = false)
    {
        using var scope = World.Enter();
        var player = new GameObject($"Player{netId}").AddComponent<Player>();
        player.pName = name;
        player.score = score;
        player.isDeveloper = developer;
        // Registration comes after the name, score and mark are set, so the registry receives a
        // completed player. The order of these calls also decides the order of equal scores.
        GameManager.RegisterPlayer(netId, player);
        return player;
    }

    public void SetLocalPlayer(Player? player)
    {
        using var scope = World.Enter();
        GameManager.localPlayer = player;
    }

    /// <summary>The live rows under the spawn point; the chat field beside them is not a row.</summary>
    public UILogSlot[] Rows(Logs logs) =>
        [.. logs.logSpawnPoint!.Children.Select(c => c.GameObject).Where(o => !o.IsPendingDestroy && !o.IsDestroyed)
            .Select(o => o.GetComponent<UILogSlot>()).OfType<UILogSlot>()];
}
