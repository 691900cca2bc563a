using Game.Backend.RemoteConfig;
using Game.Core;
using Game.Core.DataStore;
using Game.Cosmetics;
using Game.Net;
using Game.Screens.Hud;
using Game.Tests.Chat;
using Game.Tests.Net;
using Game.Tests.Player;
using Game.Tests.UI.Hud;
using Game.UI;
using Game.UI.Snacks;
using Game.Voice.Service;
using Newtonsoft.Json.Linq;
using Platform.Core.Collections;
using Platform.Core.DI;
using Platform.Core.Tween;
using Platform.Engine.Scene;
using R3;

namespace Game.Tests.Cosmetics;

/// <summary>A voice service that records what it is asked and keeps the room it was sent to.</summary>
public sealed class RecordingVoice : IVoiceChatRepository
{
    private readonly ReactiveProperty<string> channel = new("");

    public List<string> Calls { get; } = [];

    public VoicePlatform ActivePlatform => VoicePlatform.Mumble;
    public ReadOnlyReactiveProperty<ConnectionState> ConnectionState { get; } = new ReactiveProperty<ConnectionState>(Game.Voice.Service.ConnectionState.Ready);
    public IReadOnlyObservableList<string> SpeakingParticipants { get; } = new ObservableList<string>();
    public ReadOnlyReactiveProperty<bool> IsMuted { get; } = new ReactiveProperty<bool>(true);
    public ReadOnlyReactiveProperty<string> ActiveChannel => channel;

#pragma warning disable CS0067 // the ride rule listens to none of them
    public event Action<VoiceSessionStartInfo>? OnSessionStarted;
    public event Action<VoiceCriticalPingInfo>? OnCriticalPing;
    public event Action<VoiceSessionErrorInfo>? OnSessionError;
    public event Action<VoiceSessionEndInfo>? OnSessionEnded;
#pragma warning restore CS0067

    /// <summary>Puts the service in a room without recording it, as another feature would have.</summary>
    public void Preset(string room) => channel.Value = room;

    public Task Connect(string roomId)
    {
        Calls.Add("join " + roomId);
        channel.Value = roomId;
        return Task.CompletedTask;
    }

    public void Disconnect()
    {
        Calls.Add("leave " + channel.Value);
        channel.Value = "";
    }

    public bool IsInChannel(string? channelName) =>
        channel.Value.Length > 0 && (channelName is null || string.Equals(channelName, channel.Value, StringComparison.OrdinalIgnoreCase));

    public void ToggleMute() { }
    public void SetMute(bool mute) { }
    public void MuteParticipant(string userId) { }
    public void UnmuteParticipant(string userId) { }
    public bool TryResolveNetworkId(string participantId, out ulong networkId) => (networkId = 0) == 1;
}

/// <summary>
/// The mount rig with the ride manager on every client: its own HUD (toolbar, voice tab and the bottom-centre area),
/// recorded snacks, a recording voice service, the remote switch as each test sets it, a data store that outlives
/// clients when a test shares it, and the LocalTest mode.
/// </summary>
public sealed class RidePanelRig : IDisposable
{
    public sealed class Client
    {
        public required DiContainer Container { get; init; }
        public required HudScreenViews.Built Hud { get; init; }
        public required RecordingVoice Voice { get; init; }

        /// <summary>The voice service the manager uses: <see cref="Voice"/> unless the test gave its own.</summary>
        public required IVoiceChatRepository Service { get; init; }
        public required TestGates Gates { get; init; }
        public required CityRepository City { get; init; }
        internal ChatRemote Remote { get; init; } = null!;
        public List<string> Snacks { get; } = [];
        public Mount.ExitPanel.Manager Manager { get; set; } = null!;
        public PlayerRig.Peer Peer { get; set; } = null!;

        public DismountButton? Panel => Manager.Panel;

        public List<string> TabTypes => Hud.Toolbar.CurrentTypes.Select(t => t.ToString()).ToList();
    }

    private readonly List<Client> clients = [];

    /// <summary>The value of "mount_voice_active" the next client fetches; absent when null.</summary>
    public JToken? VoiceSwitch { get; set; } = true;

    /// <summary>More remote variables every client fetches.</summary>
    public JObject ExtraValues { get; } = new();

    /// <summary>Makes a client's voice service over its container and remote configuration; the recording one when null.</summary>
    public Func<DiContainer, OrmundManager, IVoiceChatRepository>? VoiceService { get; set; }

    /// <summary>The data store the next client gets: a fresh device unless set.</summary>
    public IDataStoreManager? NextStore { get; set; }

    public MountRig M { get; }

    public RidePanelRig()
    {
        M = new MountRig((c, server) =>
        {
            if (server) return;
            var world = c.Resolve<EngineWorld>();
            c.BindInstance(new TweenManager(world.Loop));
            c.BindInstance(new ModeConfig { mode = ModeConfig.Mode.LocalTest });
            c.BindInstance(NextStore ?? new MemoryDataStore());
            NextStore = null;
            var remote = new ChatRemote();
            if (VoiceSwitch is { } value) remote.Values[Mount.ExitPanel.Manager.VoiceActiveKey] = value;
            foreach (var (k, v) in ExtraValues) remote.Values[k] = v!.DeepClone();
            remote.FirstFetch();
            c.BindInstance(remote.Manager);
            var voice = new RecordingVoice();
            var service = VoiceService?.Invoke(c, remote.Manager) ?? voice;
            c.BindInstance(service);
            var gates = new TestGates();
            c.BindInstance<IElementManagementVm>(gates);
            var city = new CityRepository(null, new ScriptedApi(), new FixedRemoteValues(), new LocationResolver(MapsInfoData.Default()), new NetcodeConfig(NetcodeColor.Green));
            c.BindInstance(city);
            var host = world.CreateObject("HUD");
            var hud = HudScreenViews.Build(host);
            c.BindInstance(hud.Toolbar);
            c.BindInstance(hud.CenterDown).WithId(HudIds.CenterDown);
            c.BindInstance((VoiceChatToggleUI)hud.Toolbar.buttonList.First(t => t.type == TabData.Type.Voice).button);
            var client = new Client { Container = c, Hud = hud, Voice = voice, Service = service, Gates = gates, City = city, Remote = remote };
            clients.Add(client);
            c.BindFactory<NormalSnackData, SnackWithText, SnackWithText.Factory>().FromMethod((_, d) =>
            {
                client.Snacks.Add(d.Body ?? "");
                return null!;
            });
            c.BindFactory<MountViewModel, DismountButton, DismountButton.Factory>().FromMethod(DismountButton.Template);
            c.InjectHierarchy(host);
            c.Bind<Mount.ExitPanel.RideView>().AsSingle();
            c.Bind<Mount.ExitPanel.RideVoiceHud>().AsSingle();
            c.Bind<Mount.ExitPanel.RideVoice>().AsSingle();
            c.Bind<Mount.ExitPanel.RideSession>().AsSingle();
            client.Manager = c.Instantiate<Mount.ExitPanel.Manager>();
            client.Manager.Initialize();
        });
    }

    /// <summary>A client of <paramref name="userId"/> whose avatar and skin model are up and whose manager is bound.</summary>
    public Client Add(string userId)
    {
        var peer = M.Add(userId);
        var client = clients.Single(c => c.Container == peer.World.ProjectContainer);
        client.Peer = peer;
        M.Rig.StepUntil(() => client.Manager.ViewModel is not null);
        return client;
    }

    public void Dispose()
    {
        foreach (var c in clients)
        {
            c.Manager.Dispose();
            c.Remote.Dispose();
        }
        M.Dispose();
    }
}
