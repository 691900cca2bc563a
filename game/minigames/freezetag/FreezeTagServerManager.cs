using Game.Minigames.Framework;
using Game.Minigames.FreezeTag.MatchMaker;
using Game.Player;
using Platform.Core.Broker;
using Platform.Core.Reactive;
using Platform.Net.Serialization;
using Platform.Net.Session;
using SpentTimer = Game.Core.Time.Timer;

namespace Game.Minigames.FreezeTag;

/// <summary>
/// Runs every FreezeTag match on the city server: takes the queue's two teams, plays two rounds with the roles
/// swapped, scores them, sends each team its result, reports the match and reopens the queue. A round ends once;
/// the delayed steps of a round end carry the match they belong to and do nothing once it was reset.
/// </summary>
public sealed partial class FreezeTagServerManager : IInitializable, IDisposable
{
    public const string TimeoutError = "Freeze tag ThrowGameTimeout! We have a problem";
    public const string NoMatchDataError = "FreezeTagServerManager.SendMatchReport: matchData is null!";

    private readonly FreezeTagGameInformation freezeTagGameInformation;
    private readonly FreezeTagSpawnHandler freezeTagSpawnHandler;
    private readonly ISubscriber<MatchMakeStart> matchmakeStartSubsciber;
    private readonly IPublisher<ResetMatchMake> resetMatchMakePublisher;
    private readonly IPlayerRepository playerRepository;
    private readonly MatchDataReporter matchDataReporter;
    private readonly MatchDataGatherer matchDataGatherer;
    private readonly IFrameLoop loop;
    private readonly NetworkManager? injectedNetwork;
    private readonly LoggerCore log;
    private readonly FreezeTagPlayerViewTemplate? playerViewTemplate;
    private readonly ClientManager? clientManager;
    private readonly FreezeTagTeam[] teams;
    private readonly Dictionary<ulong, FreezeTagPlayerData> playersData = [];
    private readonly FrameLoopTimeProvider clock;
    private readonly SpentTimer roundTimer;
    private readonly SpentTimer timeoutTimer;
    private readonly FreezeTagSkinHandler skinHandler;
    private readonly FreezeTagCollisionHandler freezeTagCollisionHandler;
    private readonly CompositeDisposable subscriptions = new();
    private readonly CancellationTokenSource disposed = new();
    private IDisposable? defenderTeamFreePlayersDisposable;
    private NetworkManager? network;
    private int matchSerial;
    private bool roundEndPending;
    private readonly uint roundTime;

    /// <summary>
    /// The match's networked state, the session it is played over, the frames that time its rounds and the server's
    /// switch for short matches, which shortens them.
    /// </summary>
    [DependencyGroup]
    public sealed record Arena(FreezeTagGameInformation Information, IFrameLoop Loop, [InjectOptional] NetworkManager? Network = null,
        [InjectOptional] QuickMatches? Quick = null);

    /// <summary>The queue the teams come from and the reset that reopens it.</summary>
    [DependencyGroup]
    public sealed record Queue(ISubscriber<MatchMakeStart> Starts, IPublisher<ResetMatchMake> Resets);

    /// <summary>What a match records of itself and the report that sends it.</summary>
    [DependencyGroup]
    public sealed record Reports(MatchDataGatherer Gatherer, MatchDataReporter Reporter);

    /// <summary>The players' avatars: who they are, where they spawn, the view each gets and the draw of their skins.</summary>
    [DependencyGroup]
    public sealed record Avatars(IPlayerRepository Players, FreezeTagSpawnHandler Spawns, [InjectOptional] FreezeTagPlayerViewTemplate? PlayerView = null,
        [InjectOptional] ClientManager? ClientManager = null, [InjectOptional] QueueRandom? Random = null);

    public FreezeTagServerManager(Arena arena, Queue queue, Reports reports, Avatars avatars, [InjectOptional] LoggerCore? log = null)
    {
        playerViewTemplate = avatars.PlayerView;
        clientManager = avatars.ClientManager;
        freezeTagGameInformation = arena.Information;
        freezeTagSpawnHandler = avatars.Spawns;
        matchmakeStartSubsciber = queue.Starts;
        resetMatchMakePublisher = queue.Resets;
        playerRepository = avatars.Players;
        matchDataReporter = reports.Reporter;
        matchDataGatherer = reports.Gatherer;
        var loop = this.loop = arena.Loop;
        var injected = injectedNetwork = arena.Network;
        roundTime = (arena.Quick ?? QuickMatches.Off).Pick<uint>(FreezeTagGameplaySetting.RoundTime, FreezeTagGameplaySetting.QuickRoundTime);
        this.log = log ?? Logger.Shared;
        teams = [new FreezeTagTeam(playerRepository), new FreezeTagTeam(playerRepository)];
        clock = new FrameLoopTimeProvider(loop, TimeKind.Unscaled);
        roundTimer = new SpentTimer(clock);
        timeoutTimer = new SpentTimer(clock);
        skinHandler = new FreezeTagSkinHandler(avatars.Random);
        freezeTagCollisionHandler = new FreezeTagCollisionHandler(() => injected, () => loop.Clock.Time, this.log);
    }

    /// <summary>The first round's role draw; a fresh time-seeded source for each match unless a test sets one.</summary>
    public Func<int>? RoleDraw { get; set; }

    public IReadOnlyList<FreezeTagTeam> Teams => teams;

    public FreezeTagCollisionHandler CollisionHandler => freezeTagCollisionHandler;

    public bool IsPlaying => State != FreezeTagGameState.Empty;

    private FreezeTagGameState State => freezeTagGameInformation.GameState.Value.freezeTagGameState;

    public void Initialize()
    {
        WaitForNetwork().Forget();
        foreach (var team in teams) team.Initialize();
        subscriptions.Add(matchmakeStartSubsciber.Subscribe(OnMatchMakeStart));
        freezeTagGameInformation.maxRoundCount.Value = FreezeTagGameplaySetting.RoundCount;
        freezeTagGameInformation.maxPlayerCount.Value = FreezeTagGameplaySetting.MaxPlayerCount;
        WriteState(s =>
        {
            s.time = roundTime;
            return s;
        });
        freezeTagCollisionHandler.OnPlayersCollided += OnPlayersCollided;
        freezeTagCollisionHandler.OnPlayersCollidedNotInList += OnPlayersCollidedNotInList;
        subscriptions.Add(roundTimer.SpentTimeTick.Subscribe(s => WriteState(state =>
        {
            state.time = (uint)Math.Max(0, (int)roundTime - (int)s);
            return state;
        })));
        subscriptions.Add(roundTimer.OnComplete.Subscribe(_ => ForceEndRound(RoundEndReason.Timeout)));
        subscriptions.Add(timeoutTimer.OnComplete.Subscribe(_ =>
        {
            log.LogError(new TimeoutException(TimeoutError));
            EndGame();
        }));
    }

    public void OnMatchMakeStart(MatchMakeStart makeStart)
    {
        WriteState(s =>
        {
            s.matchId = new FixedString64Bytes(makeStart.matchId);
            return s;
        });
        StartNewGame(makeStart.teamA, makeStart.teamB);
    }

    public void Dispose()
    {
        disposed.Cancel();
        subscriptions.Dispose();
        defenderTeamFreePlayersDisposable?.Dispose();
        freezeTagCollisionHandler.OnPlayersCollided -= OnPlayersCollided;
        freezeTagCollisionHandler.OnPlayersCollidedNotInList -= OnPlayersCollidedNotInList;
        freezeTagCollisionHandler.Dispose();
        if (network is { } m)
        {
            m.NetworkTickSystem.Tick -= OnNetworkTick;
            m.OnClientDisconnectCallback -= OnClientDisconnect;
        }
        roundTimer.Dispose();
        timeoutTimer.Dispose();
        clock.Dispose();
        foreach (var team in teams) team.Dispose();
    }

    private async Task WaitForNetwork()
    {
        try
        {
            await loop.WaitUntil(() => (injectedNetwork ?? NetworkManager.Singleton) is not null, cancellation: disposed.Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        var m = injectedNetwork ?? NetworkManager.Singleton!;
        network = m;
        m.NetworkTickSystem.Tick += OnNetworkTick;
        m.OnClientDisconnectCallback += OnClientDisconnect;
    }

    private void StartNewGame(ulong[] teamA, ulong[] teamB)
    {
        Reset();
        try
        {
            matchDataGatherer.StartMatch(freezeTagGameInformation.GameState.Value.matchId.Value);
            timeoutTimer.Cancel();
            timeoutTimer.Start(FreezeTagGameplaySetting.MatchTimeoutFor(roundTime));
            AssignTeam(teamA, 0);
            AssignTeam(teamB, 1);
            skinHandler.CachePlayerSkins(teams, playerRepository);
            freezeTagCollisionHandler.AttachReporters(teamA);
            freezeTagCollisionHandler.AttachReporters(teamB);
            foreach (var id in teamA.Concat(teamB)) RequireAvatar(id);
            foreach (var id in teamA.Concat(teamB)) EnterArena(id);
            SendMatchStartReport();
        }
        catch (Exception e)
        {
            log.LogError(e);
            EndGame();
            return;
        }
        log.Log($"[FreezeTag] match {freezeTagGameInformation.GameState.Value.matchId} starts: team A [{string.Join(", ", teamA)}], team B [{string.Join(", ", teamB)}]");
        StartRound();
    }

    private void AssignTeam(ulong[] ids, byte index)
    {
        foreach (var id in ids)
        {
            var player = new FreezeTagPlayerData(id);
            if (!playersData.TryAdd(id, player)) throw new InvalidOperationException($"client {id} is listed twice in the match");
            teams[index].AddPlayer(player);
            var entry = new PlayerInfoSnapshot();
            entry.Set(player, teams[index].GetRole());
            entry.teamId = index;
            freezeTagGameInformation.players.Add(entry);
            if (playerRepository.TryGetByNetworkId(id, out var known))
                known.PlayerGameState?.Set(new PlayerGameState(PlayerGameState.State.InGame, PlayerGameState.GameType.FreezeTag));
        }
    }

    // The per-player view needs the connected client's avatar; a client gone before the start fails it.
    private void RequireAvatar(ulong clientId)
    {
        if (network is not { } m || !m.ConnectedClients.TryGetValue(clientId, out var client) || client.PlayerObject is not { IsDestroyed: false })
            throw new InvalidOperationException($"client {clientId} is not connected");
    }

    // Match players touch each other (the park's avatars pass through one another) and carry the per-player view,
    // whose server part holds frozen and stunned bodies still and applies the record's speed.
    private void EnterArena(ulong clientId)
    {
        if (AvatarOf(clientId) is not { } avatar) return;
        MatchPlayerLayer.Move(avatar, true);
        if (playerViewTemplate is null) return;
        var child = avatar.AttachChildObject(playerViewTemplate.Template, typeof(PlayerFreezeTagView));
        if (child?.GetComponent<PlayerFreezeServerView>() is not { } view) return;
        view.clientManager ??= clientManager;
        view.role ??= Platform.Core.Roles.ProgramRole.CityServer;
        view.log ??= log;
    }

    private void LeaveArena(ulong clientId)
    {
        if (AvatarOf(clientId) is not { } avatar) return;
        avatar.DestroyChildObject(typeof(PlayerFreezeTagView));
        MatchPlayerLayer.Move(avatar, false);
    }

    private PlayerBase? AvatarOf(ulong clientId) =>
        network is { } m && m.ConnectedClients.TryGetValue(clientId, out var client) && client.PlayerObject is { IsDestroyed: false } o
            ? o.GetComponent<PlayerBase>()
            : null;

    private void StartRound()
    {
        try
        {
            matchDataGatherer.StartRound(teams[0], teams[1]);
            WriteState(s =>
            {
                s.time = roundTime;
                s.freezeTagGameState = FreezeTagGameState.PlayingRound;
                return s;
            });
            var (roleA, roleB) = GenerateRoundRoles();
            defenderTeamFreePlayersDisposable?.Dispose();
            defenderTeamFreePlayersDisposable = null;
            teams[0].ChangeRole(roleA);
            teams[1].ChangeRole(roleB);
            var sheep = roleA == Rule.Defender ? teams[0] : teams[1];
            var wolves = roleA == Rule.Attacker ? teams[0] : teams[1];
            defenderTeamFreePlayersDisposable = sheep.FreePlayers.Subscribe(free =>
            {
                if (free == 0) ForceEndRound(RoundEndReason.AllPlayerFrozen);
            });
            skinHandler.SetTeamSkin(teams);
            freezeTagSpawnHandler.TrySpawn(teams);
            wolves.StunTeam();
            AwareLater(wolves).Forget();
            roundTimer.Cancel();
            roundTimer.Start(roundTime);
            WriteState(s =>
            {
                s.round++;
                return s;
            });
            log.Log($"[FreezeTag] round {freezeTagGameInformation.GameState.Value.round}: team A {roleA}, team B {roleB}");
        }
        catch (Exception e)
        {
            log.LogError(e);
            EndGame();
        }
    }

    private (Rule, Rule) GenerateRoundRoles()
    {
        if (freezeTagGameInformation.GameState.Value.round == 0)
        {
            var draw = RoleDraw?.Invoke() ?? new Random().Next(2);
            return draw == 1 ? (Rule.Defender, Rule.Attacker) : (Rule.Attacker, Rule.Defender);
        }
        return (SwitchRole(teams[0].GetRole()), SwitchRole(teams[1].GetRole()));
    }

    private static Rule SwitchRole(Rule rule) => rule switch
    {
        Rule.Attacker => Rule.Defender,
        Rule.Defender => Rule.Attacker,
        _ => Rule.None,
    };

    // The stun ends on whatever the team then holds, without cancellation.
    private async Task AwareLater(FreezeTagTeam wolves)
    {
        await loop.Delay(FreezeTagGameplaySetting.AttackersStartStunTime, TimeKind.Unscaled);
        wolves.Aware();
    }

    private void ForceEndRound(RoundEndReason reason)
    {
        if (roundEndPending || !IsPlaying) return;
        roundEndPending = true;
        roundTimer.Cancel();
        RoundEnd(reason, matchSerial).Forget();
    }

    private async Task RoundEnd(RoundEndReason reason, int serial)
    {
        await loop.Delay(FreezeTagGameplaySetting.RoundEndDelay, TimeKind.Unscaled);
        if (serial != matchSerial) return;
        roundEndPending = false;
        try
        {
            defenderTeamFreePlayersDisposable?.Dispose();
            defenderTeamFreePlayersDisposable = null;
            var winner = HandleResult(reason);
            AddTeamPointToWinner(winner, reason);
            matchDataGatherer.EndRound(winner, (int)roundTimer.CurrentSpentTime);
            var points = freezeTagGameInformation.GameState.Value.GamePoints;
            log.Log($"[FreezeTag] round {freezeTagGameInformation.GameState.Value.round} to team {(winner == 0 ? "A" : "B")} ({reason}, {roundTimer.CurrentSpentTime} s): {points.TeamAPoint}-{points.TeamBPoint}");
        }
        catch (Exception e)
        {
            log.LogError(e);
            EndGame();
            return;
        }
        if (freezeTagGameInformation.GameState.Value.round > 1) EndOfMatchWithResult();
        else ShowResult(serial).Forget();
    }

    private int HandleResult(RoundEndReason reason)
    {
        var wolvesWin = reason == RoundEndReason.AllPlayerFrozen;
        var wanted = wolvesWin ? Rule.Attacker : Rule.Defender;
        return teams[0].GetRole() == wanted ? 0 : 1;
    }

    private void AddTeamPointToWinner(int winnerIndex, RoundEndReason reason)
    {
        if (winnerIndex > 1) throw new ArgumentOutOfRangeException(nameof(winnerIndex), $"winnerIndex is out of range {winnerIndex}");
        WriteState(s =>
        {
            if (winnerIndex == 0)
            {
                s.GamePoints.TeamAPoint++;
                s.GamePoints.TeamARole = teams[0].GetRole();
            }
            else
            {
                s.GamePoints.TeamBPoint++;
                s.GamePoints.TeamBRole = teams[1].GetRole();
            }
            s.GamePoints.RoundEndReason = reason;
            s.GamePoints.lastRoundWinnerIndex = (byte)winnerIndex;
            return s;
        });
    }

    private async Task ShowResult(int serial)
    {
        WriteState(s =>
        {
            s.freezeTagGameState = FreezeTagGameState.ShowRoundResult;
            return s;
        });
        await loop.Delay(FreezeTagGameplaySetting.ShowingResultTime, TimeKind.Unscaled);
        if (serial != matchSerial || State != FreezeTagGameState.ShowRoundResult) return;
        StartRound();
    }

    private void EndOfMatchWithResult()
    {
        var winner = GetWinnerTeamIndex();
        GameEndForTeam(0, winner);
        GameEndForTeam(1, winner);
        EndGame();
    }

    private int GetWinnerTeamIndex()
    {
        if (matchDataGatherer.GetMatchData() is { } record) return record.GetWinnerIndex();
        log.LogError(new InvalidOperationException("FreezeTagServerManager: the match data is missing; the legacy calculation is used"));
        var points = freezeTagGameInformation.GameState.Value.GamePoints;
        if (points.TeamAPoint == points.TeamBPoint) return MatchData.DrawIndex;
        return points.TeamBPoint > points.TeamAPoint ? 1 : 0;
    }

    private void GameEndForTeam(int index, int winner)
    {
        try
        {
            var points = freezeTagGameInformation.GameState.Value.GamePoints;
            var won = index == winner;
            var data = new GameEndData
            {
                teamANames = Names(teams[0]),
                teamACharacters = Characters(teams[0]),
                teamBNames = Names(teams[1]),
                teamBCharacters = Characters(teams[1]),
                points = [points.TeamAPoint, points.TeamBPoint],
                winnerIndex = (byte)winner,
                winnerTeam = won,
                reward = won ? FreezeTagGameplaySetting.WinnerTeamReward : winner == MatchData.DrawIndex ? FreezeTagGameplaySetting.WinnerTeamReward / 2 : 0,
            };
            freezeTagGameInformation.GameEndClientRpc(data, ClientIds(teams[index]));
        }
        catch (Exception e)
        {
            Console.Error.WriteLine(e);
        }
    }

    private FixedString32Bytes[] Names(FreezeTagTeam team) =>
        [.. team.GetPlayers().Select(p => new FixedString32Bytes(playerRepository.TryGetByNetworkId(p.playerId, out var e) ? e.DisplayName?.Get().value : ""))];

    private FixedString32Bytes[] Characters(FreezeTagTeam team) =>
        [.. team.GetPlayers().Select(p => new FixedString32Bytes(skinHandler.TryGetPlayerSkin(p.playerId, out var own) && !string.IsNullOrEmpty(own) ? own : p.playerSkinId))];

    private static ulong[] ClientIds(FreezeTagTeam team) => [.. team.GetPlayers().Select(p => p.playerId)];

    private void EndGame()
    {
        SendMatchReport();
        Reset();
        resetMatchMakePublisher.Publish(new ResetMatchMake());
    }

    private void SendMatchStartReport()
    {
        try
        {
            var ids = MatchDataReporter.UserIdsOf(playerRepository, ClientIds(teams[0]).Concat(ClientIds(teams[1])));
            matchDataReporter.ReportMatchStart(freezeTagGameInformation.GameState.Value.matchId.Value, ids);
        }
        catch (Exception e)
        {
            log.LogError(e);
        }
    }

    private void SendMatchReport()
    {
        try
        {
            if (matchDataGatherer.EndMatch() is not { } record)
            {
                log.LogError(new InvalidOperationException(NoMatchDataError));
                return;
            }
            record.TeamA = MatchDataReporter.UserIdsOf(playerRepository, ClientIds(teams[0]));
            record.TeamB = MatchDataReporter.UserIdsOf(playerRepository, ClientIds(teams[1]));
            matchDataReporter.ReportMatchData(record);
            log.Log($"[FreezeTag] match {record.MatchId} reported: winner {record.GetWinnerIndex()}");
        }
        catch (Exception e)
        {
            log.LogError(e);
        }
    }

    private void Reset()
    {
        matchSerial++;
        roundEndPending = false;
        roundTimer.Cancel();
        timeoutTimer.Cancel();
        defenderTeamFreePlayersDisposable?.Dispose();
        defenderTeamFreePlayersDisposable = null;
        freezeTagSpawnHandler.RollbackAllPlayers([.. playersData.Keys]);
        foreach (var id in playersData.Keys) LeaveArena(id);
        playersData.Clear();
        freezeTagCollisionHandler.Reset();
        foreach (var team in teams) team.Clear();
        WriteState(s => new FreezeTagGameInformation.FreezeTagGameInformationSnapshot
        {
            round = 0, time = roundTime, freezeTagGameState = FreezeTagGameState.Empty, matchId = s.matchId,
        });
        freezeTagGameInformation.players.Clear();
    }

    private void OnNetworkTick()
    {
        if (!IsPlaying) return;
        try
        {
            if (teams[0].Count() == 0 || teams[1].Count() == 0)
            {
                EndGame();
                return;
            }
            var list = freezeTagGameInformation.players;
            for (var i = list.Count - 1; i >= 0; i--)
            {
                var entry = list[i];
                if (!playersData.TryGetValue(entry.playerNetcodeId, out var record))
                {
                    list.RemoveAt(i);
                    continue;
                }
                if (!record.IsDirty) continue;
                entry.Set(record, teams[entry.teamId].GetRole());
                list[i] = entry;
                record.ClearDirtyFlag();
            }
        }
        catch (Exception e)
        {
            log.LogError(e);
        }
    }

    private void OnPlayersCollided(ulong playerA, ulong playerB)
    {
        foreach (var team in teams)
        {
            try
            {
                team.PlayersCollide(playerA, playerB);
            }
            catch (NoneInTheTeam)
            {
            }
            catch (Exception e)
            {
                log.LogError(e);
            }
        }
    }

    private void OnPlayersCollidedNotInList(ulong clientId) => KickPlayer(clientId, true);

    private void KickPlayer(ulong clientId, bool isForceToDisconnect)
    {
        freezeTagSpawnHandler.RollbackPlayer(clientId);
        LeaveArena(clientId);
        playersData.Remove(clientId);
        freezeTagCollisionHandler.OnClientDisconnect(clientId);
        foreach (var team in teams) team.RemovePlayer(clientId);
        if (playerRepository.TryGetByNetworkId(clientId, out var entry) && entry.PlayerGameState is { } state)
            state.Set(new PlayerGameState(PlayerGameState.State.Free, state.Get().value.CurrentGameType));
        if (isForceToDisconnect) network?.DisconnectClient(clientId, "freeze tag: not in the match");
    }

    private void OnClientDisconnect(ulong clientId)
    {
        if (!playersData.ContainsKey(clientId)) return;
        KickPlayer(clientId, false);
        int other;
        if (teams[0].Count() == 0) other = 1;
        else if (teams[1].Count() == 0) other = 0;
        else return;
        freezeTagGameInformation.OpponentsLeftClientRpc(RoundEndReason.OpponentsLeft, ClientIds(teams[other]));
        EndGame();
    }

    private void WriteState(Func<FreezeTagGameInformation.FreezeTagGameInformationSnapshot, FreezeTagGameInformation.FreezeTagGameInformationSnapshot> change) =>
        freezeTagGameInformation.GameState.Value = change(freezeTagGameInformation.GameState.Value);
}
