/*
 * Installs the game into a world in a fixed order. Scenes are registered and stored settings read
 * first; then two construction scopes build the services object and the network manager's object,
 * both marked to outlive scene loads. Everything runs between world.Enter() and the end of
 * Install, because BuildServices reads World.Current. The online part hangs on one nullable value:
 * BuildRelay runs if config.Online is set, and a null relay leaves out the rejoin, host change and
 * download components. The lobby is laid out after its transports exist, and the network manager
 * component is added last.
 */
using Zentari.Engine;
using Zentari.Game.Combat;
using Zentari.Game.Frontend;
using Zentari.Game.Frontend.Ads;
using Zentari.Game.Lobby;
using Zentari.Game.Match;
using Zentari.Game.Relay;

namespace Zentari.Game.Scenes;

/// <summary>
/// Puts the game into a world: its templates and scenes, the services that live for the whole
/// run (audio and advertisement managers), and the network manager with the lobby on its object.
/// </summary>
public static class GameSetup
{
    /// <summary>The music that plays across scenes.</summary>
    public static readonly AudioClip Music = new("sounds/music/theme.ogg", "music");

    /// <summary>Installs the game; the world shows nothing until a scene is loaded or a mode started.</summary>
    public static ZentariNetworkManager Install(World world, GameConfig config)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(config);
        using var scope = world.Enter();

        // Registered before anything is built, since BuildNetworkManager takes the manager's
        // offline and online scenes from GameScenes.
        GameScenes.Register(world, config);
        Menu.LoadFrom(world.Settings);
        Control.KeyBindings.LoadFrom(world.Settings);

        using (world.BeginConstruction())
        {
            BuildServices(config);
        }

        ZentariNetworkManager manager;
        using (world.BeginConstruction())
        {
            manager = BuildNetworkManager(config);
        }

        return manager;
    }

    /// <summary>Every sound the game plays by name: one firing sound per outfit and the effects.</summary>
    public static Sound[] Sounds()
    {
        // Outfit sounds come from the enum, so a new OutfitType adds a firing sound here by
        // itself, with path and name taken from OutfitCatalogue.
        var sounds = new List<Sound>();
        foreach (var type in Enum.GetValues<OutfitType>())
        {
            sounds.Add(new Sound(new AudioClip(OutfitCatalogue.FireSoundPath(type), OutfitCatalogue.FireSoundName(type)), OutfitCatalogue.FireSoundName(type)));
        }

        sounds.Add(new Sound(new AudioClip("sounds/hit.wav"), "hit"));
        sounds.Add(new Sound(new AudioClip("sounds/death.wav"), "death"));
        sounds.Add(new Sound(new AudioClip("sounds/respawn.wav"), "respawn"));
        sounds.Add(new Sound(new AudioClip("sounds/ui/click.wav"), "click"));
        return [.. sounds];
    }

    private static void BuildServices(GameConfig config)
    {
        var services = new GameObject("Services");
        var audio = services.AddComponent<AudioManager>();
        audio.sounds = Sounds();
        var music = services.AddComponent<AudioSource>();
        music.Clip = Music;
        music.Loop = true;
        music.PlayOnAwake = true;
        audio.musicAudioSource = music;

        services.AddComponent<WindowShortcuts>();
        var ads = services.AddComponent<AdsManager>();
        ads.gameId = config.AdvertisingGameId;
        ads.testMode = config.AdvertisingTestMode;
        // A value in the config wins, even false; null alone lets the stored settings and the
        // environment decide.
        ads.testAds = config.TestAds ?? TestAdsSwitch.IsAsked(World.Current.Settings, Environment.GetEnvironmentVariable);
        Component.DontDestroyOnLoad(services);
    }

    private static ZentariNetworkManager BuildNetworkManager(GameConfig config)
    {
        var holder = new GameObject("NetworkManager");
        var lanTransport = config.CreateTransport(holder);
        // Null when the config has no online part. The rest of this method tests the relay, not
        // the config, to decide what to add.
        var relay = config.Online is { } online ? BuildRelay(holder, online) : null;

        var lobby = holder.AddComponent<ListServer>();
        lobby.relayTransport = relay;
        // BuildRelay has already put the client component on this same object, so the lookup must
        // come after that call.
        lobby.relayClient = relay is null ? null : holder.GetComponent<RelayClientComponent>();
        var lan = holder.AddComponent<LanLobby>();
        lan.lanTransport = lanTransport;
        // Rejoining and host change work through the relay, so a LAN run gets none of these
        // components. The rejoiner is created before the host change it refers to, which is why
        // that link is set afterwards.
        if (relay is not null)
        {
            var rejoiner = holder.AddComponent<Rejoiner>();
            rejoiner.lobby = lobby;
            holder.AddComponent<SuccessionKeeper>().relay = relay;
            var hostChange = holder.AddComponent<HostChange>();
            hostChange.relay = relay;
            rejoiner.hostChange = hostChange;
            OverlayLayout.BuildHostChangeNotice(hostChange);
        }

        // A link given in the config is used as it is; InviteLink.Read is called when the config's
        // link is null.
        var screen = LobbyLayout.Build(lobby, lan, holder.Transform, config.InviteLink ?? InviteLink.Read(holder.World));
        // Must follow LobbyLayout.Build, which creates the field and fills in its own default
        // address; the configured one replaces it here.
        if (lan.addressField is not null)
        {
            lan.addressField.Text = config.DefaultJoinAddress;
        }

        // The relay exists only if Online was set, so the second test cannot fail here; it unwraps
        // the settings for use below.
        if (relay is not null && config.Online is { } settings)
        {
            var downloader = holder.AddComponent<TextDownloader>();
            downloader.startURL = settings.StartUrl;
            downloader.id = settings.Id;
            downloader.joinCode = Messaging.JoinCode.Normalize(settings.JoinCode);
            downloader.listServer = lobby;
            downloader.transport = relay;
            downloader.newsText = screen.NewsText;
            downloader.prepareDownload = settings.PrepareDownload;
            lobby.textDownloader = downloader;
            screen.Regions.downloader = downloader;
        }
        else
        {
            screen.NewsText.Text = "Online play is off in this run. LAN play hosts and joins by address.";
        }

        var manager = holder.AddComponent<ZentariNetworkManager>();
        // The manager starts out on the LAN transport even when a relay was built; the relay is
        // handed to the lobby and the downloader instead.
        manager.Transport = lanTransport;
        manager.PlayerTemplate = PlayerTemplates.Player;
        manager.SpawnTemplates = [PlayerTemplates.Bot];
        manager.OfflineScene = GameScenes.Start;
        manager.OnlineScene = GameScenes.Game;
        manager.PlayerSpawnMethod = Networking.PlayerSpawnMethod.RoundRobin;
        manager.MaxConnections = 16;
        Component.DontDestroyOnLoad(holder);
        return manager;
    }

    // The relay transport connects only when the game info has been downloaded and applied.
    private static RelayTransport BuildRelay(GameObject holder, OnlineConfig online)
    {
        // Added here so that BuildNetworkManager can fetch it from the holder once this method
        // returns.
        holder.AddComponent<RelayClientComponent>();
        var relay = holder.AddComponent<RelayTransport>();
        relay.connectToRelayOnAwake = false;
        relay.forceRelayTraffic = online.ForceRelay;
        relay.hostHandover = online.HostHandover;
        relay.useWebsockets = online.UseWebSockets;
        // An unset stall time falls back to the world's stored setting, while an unset seat hold
        // time below falls back to a constant.
        relay.relayStallSeconds = online.RelayStallSeconds ?? RelayTransport.StallSecondsSetting(holder.World.Settings);
        relay.showDebugLogs = online.ShowDebugLogs;
        // The seat keeper belongs to the world, not to this object, so the hold time is set on the
        // world's instance.
        SeatKeeper.Of(holder.World).HoldSeconds = online.SeatHoldSeconds ?? SeatKeeper.DefaultHoldSeconds;
        OverlayLayout.BuildRelayStallNotice(relay);
        // Without a factory there is no direct connection module and the relay stands alone. With
        // one, the module sits on the holder beside the relay, but the transport it drives sits on
        // the child object.
        if (online.CreateDirectTransport is { } create)
        {
            // On an object of its own, so that it is never taken for the network manager's transport.
            var directObject = new GameObject("DirectConnect", holder.Transform);
            var module = holder.AddComponent<DirectConnectModule>();
            module.directConnectTransport = create(directObject);
            module.relayTransport = relay;
        }

        return relay;
    }
}
