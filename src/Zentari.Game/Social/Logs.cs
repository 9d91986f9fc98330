using System.Collections;
using Zentari.Engine;
using Zentari.Game.Frontend;
using Zentari.Game.Match;
using Zentari.Game.Players;

namespace Zentari.Game.Social;

/// <summary>
/// The in-match event log: joins, departures, chat lines and kills, each as a row that shows
/// for about four seconds and leaves; at most five rows exist at once and later entries wait
/// for a free place. Also sends the local player's chat lines.
/// </summary>
public sealed class Logs : Component
{
    /// <summary>The most rows shown at once.</summary>
    public const int MaxRows = 5;

    /// <summary>Seconds a row shows before it starts to leave.</summary>
    public const float RowSeconds = 4f;

    /// <summary>Seconds a row takes to leave before its place is free again.</summary>
    public const float HideSeconds = 1.8f;

    /// <summary>The field the local player types chat lines in.</summary>
    public InputField? chatField;

    /// <summary>Parent of the rows; its layout arranges them.</summary>
    public Transform? logSpawnPoint;

    /// <summary>Template of one row; it carries a <see cref="UILogSlot"/>.</summary>
    public Template? logTemplate;

    /// <summary>Rows that exist: created and not yet reset.</summary>
    public int slotsActive;

    /// <summary>The colour of the local player's name.</summary>
    public Color blueColor = Color.FromBytes(0x4f, 0xa8, 0xff);

    /// <summary>The colour of other players' names.</summary>
    public Color redColor = Color.FromBytes(0xff, 0x5a, 0x4f);

    /// <summary>The colour of a developer's name.</summary>
    public Color greenColor = Color.FromBytes(0x5c, 0xe0, 0x6a);

    /// <summary>Sends the typed chat line through the local player, unchanged, and empties the field.</summary>
    public void OnSend()
    {
        var local = GameManager.localPlayer;
        if (!local.IsAlive() || chatField is null || string.IsNullOrEmpty(chatField.Text))
        {
            return;
        }

        local!.CmdSend(chatField.Text);
        chatField.Text = string.Empty;
    }

    /// <summary>Listens to the players' joins, departures, returns, messages and deaths, and limits the chat field so that name and line fit together.</summary>
    protected override void Awake()
    {
        Player.OnMessage += OnPlayerMessage;
        Player.OnJoin += OnPlayerJoin;
        Player.OnLeft += OnPlayerLeft;
        Player.OnDie += OnPlayerDie;
        Player.OnBack += OnPlayerBack;
        if (chatField is not null)
        {
            // A name of 40 characters or more leaves 0 or less: no limit.
            chatField.CharacterLimit = ChatLimits.LineLengthWithName - (Menu.playerName ?? string.Empty).Length;
        }
    }

    /// <summary>Stops listening.</summary>
    protected override void OnDestroy()
    {
        Player.OnMessage -= OnPlayerMessage;
        Player.OnJoin -= OnPlayerJoin;
        Player.OnLeft -= OnPlayerLeft;
        Player.OnDie -= OnPlayerDie;
        Player.OnBack -= OnPlayerBack;
    }

    /// <summary>Adds the line that <paramref name="player"/> joined.</summary>
    public void OnPlayerJoin(Player player) => Append(AppendLog("[" + player.pName + "] has joined the server"));

    /// <summary>Adds the line that <paramref name="player"/> left.</summary>
    public void OnPlayerLeft(Player player) => Append(AppendLog("[" + player.pName + "] has left the server"));

    /// <summary>Adds <paramref name="player"/>'s chat line.</summary>
    public void OnPlayerMessage(Player player, string? message) => Append(AppendMessage(player, message));

    /// <summary>Adds a kill: <paramref name="source"/> killed <paramref name="reciever"/> with <paramref name="weapon"/>.</summary>
    public void OnPlayerDie(string? source, string? weapon, string? reciever) => Append(AppendKillfeed(source, weapon, reciever));

    /// <summary>A line of the game's own, such as a lost relay connection.</summary>
    public void OnNotice(string line) => Append(AppendLog(line));

    /// <summary>A player whose connection dropped came back into its seat.</summary>
    private void OnPlayerBack(Player player) => OnNotice($"{player.pName} is back");

    // Routines cannot run on an inactive object: no entry is added while the log is hidden.
    private void Append(IEnumerator routine)
    {
        if (GameObject.ActiveInHierarchy && !GameObject.IsDestroyed)
        {
            StartCoroutine(routine);
        }
    }

    private IEnumerator AppendLog(string line) => RowLife(slot => Set(slot.text, line, null));

    private IEnumerator AppendMessage(Player sender, string? message) => RowLife(slot =>
    {
        var colour = sender.isDeveloper ? greenColor : IsLocal(sender) ? blueColor : redColor;
        Set(slot.text, "[" + sender.pName + "]: ", colour);
        Set(slot.text2, message, null);
    });

    private IEnumerator AppendKillfeed(string? source, string? weapon, string? reciever) => RowLife(slot =>
    {
        var local = GameManager.localPlayer;
        var localName = local.IsAlive() ? local!.pName : null;
        var killerIsLocal = localName is not null && string.Equals(localName, source, StringComparison.Ordinal);
        var victimIsLocal = localName is not null && string.Equals(localName, reciever, StringComparison.Ordinal);
        var killerColour = killerIsLocal ? blueColor : redColor;
        var victimColour = killerIsLocal ? redColor : victimIsLocal ? blueColor : redColor;

        var developer = GameManager.GetDeveloperPlayer();
        if (developer is not null)
        {
            if (string.Equals(developer.pName, source, StringComparison.Ordinal))
            {
                killerColour = greenColor;
            }
            else if (string.Equals(developer.pName, reciever, StringComparison.Ordinal))
            {
                victimColour = greenColor;
            }
        }

        Set(slot.text, source, killerColour);
        Set(slot.text2, " [" + weapon + "] ", null);
        Set(slot.text3, reciever, victimColour);
    });

    /// <summary>The life of one row: wait for a place, create and fill it, show it, then hide it later.</summary>
    private IEnumerator RowLife(Action<UILogSlot> fill)
    {
        if (slotsActive >= MaxRows)
        {
            yield return new WaitUntil(() => slotsActive < MaxRows);
        }

        if (logTemplate is null || logSpawnPoint is null)
        {
            yield break;
        }

        // Creating, filling and counting the row happen without a pause, so the limit holds.
        var row = World.Instantiate(logTemplate, default, 0f, logSpawnPoint);
        var slot = row.GetComponentInChildren<UILogSlot>(includeInactive: true);
        if (slot is null)
        {
            Destroy(row);
            yield break;
        }

        fill(slot);
        slotsActive++;

        yield return null;
        yield return null;
        slot.animator?.SetBool(UILogSlot.ShowParameter, true);
        StartCoroutine(HideSlot(slot));
    }

    private IEnumerator HideSlot(UILogSlot slot)
    {
        yield return new WaitForSeconds(RowSeconds);
        slot.animator?.SetBool(UILogSlot.HideParameter, true);
        yield return new WaitForSeconds(HideSeconds);
        slot.Reset();
        slotsActive--;
    }

    private static bool IsLocal(Player player) => player.IsLocalPlayer || ReferenceEquals(player, GameManager.localPlayer);

    private static void Set(Label? label, string? text, Color? colour)
    {
        if (label is null)
        {
            return;
        }

        label.Text = text ?? string.Empty;
        if (colour is { } c)
        {
            label.Color = c;
        }
    }
}
