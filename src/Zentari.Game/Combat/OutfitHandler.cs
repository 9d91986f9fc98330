using Zentari.Engine;
using Zentari.Game.Frontend;
using Zentari.Game.Players;
using Zentari.Networking;

namespace Zentari.Game.Combat;

/// <summary>
/// The outfit a player or bot wears: the catalogue, the record applied on this machine, and the
/// synchronised outfit id through which the server tells every machine what is worn.
/// </summary>
public sealed class OutfitHandler : NetworkBehaviour
{
    private static readonly Dictionary<string, OutfitType> ByName =
        Enum.GetValues<OutfitType>().ToDictionary(static type => type.ToString(), StringComparer.Ordinal);

    private readonly SyncVar<OutfitType> currentOutfitIdVar;
    private readonly CommandCall<OutfitType> cmdSelectOutfit;

    // The outfit this copy last applied; none until the first application.
    private OutfitType? appliedId;

    /// <summary>The record applied on this machine; starts as configured on the template.</summary>
    public Outfit currentOutfit = new(OutfitType.Chick);

    /// <summary>The catalogue, one entry per outfit type in enumeration order.</summary>
    public List<Outfit> outfits = [];

    /// <summary>The owning player.</summary>
    public Player? player;

    /// <summary>Declares the synchronised outfit and the outfit calls.</summary>
    public OutfitHandler()
    {
        currentOutfitIdVar = AddSyncVar(OutfitType.Chick, OnOutfitChange);
        cmdSelectOutfit = AddCommand<OutfitType>(nameof(CmdSelectOutfit), ServerSelectOutfit);
    }

    /// <summary>The outfit the server says is worn.</summary>
    public OutfitType currentOutfitId
    {
        get => currentOutfitIdVar.Value;
        set => currentOutfitIdVar.Value = value;
    }

    /// <summary>
    /// Maps a stored outfit name to its type: the exact, case-sensitive name of a value; any other
    /// text (missing, unknown, wrong case, a number) gives <see cref="OutfitType.Chick"/>.
    /// </summary>
    public OutfitType ParseOutfit(string? outfit) => Parse(outfit);

    /// <inheritdoc cref="ParseOutfit"/>
    public static OutfitType Parse(string? outfit) =>
        outfit is not null && ByName.TryGetValue(outfit, out var type) ? type : OutfitType.Chick;

    /// <summary>
    /// On the local player's object: wears <paramref name="id"/> at once and asks the server for
    /// it. Does nothing on any other object.
    /// </summary>
    public void SelectOutfit(OutfitType id)
    {
        if (!IsLocalPlayer)
        {
            return;
        }

        currentOutfitId = id;
        ChangeOutfit();
        cmdSelectOutfit.Send(id);
    }

    /// <summary>Command: the owner's outfit choice.</summary>
    public void CmdSelectOutfit(OutfitType id) => cmdSelectOutfit.Send(id);

    /// <summary>Server only: the outfit of a bot.</summary>
    public void SelectOutfitForBot(OutfitType id)
    {
        if (!RequireServer("OutfitHandler.SelectOutfitForBot"))
        {
            return;
        }

        currentOutfitId = id;
    }

    /// <summary>Applies the catalogue entry of <see cref="currentOutfitId"/> to this machine's copy.</summary>
    public void ChangeOutfit()
    {
        appliedId = currentOutfitId;
        foreach (var entry in outfits)
        {
            // No early exit: when two entries share an id the later one wins.
            if (entry.id != currentOutfitId)
            {
                continue;
            }

            currentOutfit = entry;
            if (player?.outfitRenderer is { } renderer)
            {
                renderer.Sprite = entry.sprite;
            }

            if (player is { isBot: false, weaponHandler: { } weapon })
            {
                weapon.bullet = entry.bullet;
            }
        }

        if (player?.currentAudioSource is { } source)
        {
            source.Clip = AudioManager.singleton?.GetAudioClip(currentOutfit.audioName);
        }
    }

    /// <summary>
    /// Every copy applies its outfit once when it is created, whatever the id: the hook runs only
    /// on a change, so a copy that arrives wearing the template's own outfit (Chick) would
    /// otherwise keep a sound source without a clip, and its shots would be silent.
    /// </summary>
    public override void OnStartServer() => ApplyAtCreation();

    /// <summary>
    /// On the host a bot's outfit is set when the server starts, before the host's own client
    /// runs, so no hook applied it; the client side applies it when it starts.
    /// </summary>
    public override void OnStartClient() => ApplyAtCreation();

    /// <summary>Starts from the outfit set up in the template.</summary>
    protected override void Awake() => currentOutfitId = currentOutfit.id;

    private void OnOutfitChange(OutfitType oldValue, OutfitType newValue)
    {
        // The local player has already applied its own choice.
        if (!IsLocalPlayer)
        {
            ChangeOutfit();
        }
    }

    private void ServerSelectOutfit(OutfitType id) => currentOutfitId = id;

    // The local player applies the menu's choice itself when it starts.
    private void ApplyAtCreation()
    {
        if (appliedId != currentOutfitId && !IsLocalPlayer)
        {
            ChangeOutfit();
        }
    }
}
