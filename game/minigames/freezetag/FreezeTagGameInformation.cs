using Platform.Net.Objects;
using Platform.Net.Serialization;
using Platform.Net.Variables;

#pragma warning disable IDE1006 // field names as the match's contracts give them

namespace Game.Minigames.FreezeTag;

/// <summary>
/// The networked state of the park's FreezeTag match: the match-wide snapshot, one entry per player and the two
/// limits, written by the server; and the two match-end calls to one team's clients.
/// </summary>
public sealed partial class FreezeTagGameInformation : NetworkBehaviour
{
    public const byte MaxPlayers = 10;
    public const byte MaxRounds = 2;

    public readonly NetworkList<PlayerInfoSnapshot> players = new();
    public readonly NetworkVariable<FreezeTagGameInformationSnapshot> GameState = new();
    public readonly NetworkVariable<byte> maxPlayerCount = new();
    public readonly NetworkVariable<byte> maxRoundCount = new();

    // Reliable: a lost end would leave a team without its result, a lost notice without the reason.
    private readonly Rpc<GameEndData> _gameEnd;
    private readonly Rpc<FreezeTagServerManager.RoundEndReason> _opponentsLeft;

    public FreezeTagGameInformation()
    {
        _gameEnd = DefineRpc<GameEndData>("GameEndClientRpc", RpcKind.Client, (data, _) => GameEndReceived?.Invoke(data));
        _opponentsLeft = DefineRpc<FreezeTagServerManager.RoundEndReason>("OpponentsLeftClientRpc", RpcKind.Client,
            (reason, _) => OpponentsLeftReceived?.Invoke(reason));
    }

    /// <summary>On a client: a match end reached this client's team.</summary>
    public event Action<GameEndData>? GameEndReceived;

    /// <summary>On a client: the other team left and the match ends.</summary>
    public event Action<FreezeTagServerManager.RoundEndReason>? OpponentsLeftReceived;

    /// <summary>Server: the limits a match runs under.</summary>
    public void InitializeLimits()
    {
        if (!IsServer) return;
        maxPlayerCount.Value = MaxPlayers;
        maxRoundCount.Value = MaxRounds;
    }

    /// <summary>Server: the match result to one team's clients.</summary>
    public void GameEndClientRpc(GameEndData data, IReadOnlyList<ulong> clients) => _gameEnd.Invoke(data, RpcTargets.List(clients));

    public void OpponentsLeftClientRpc(FreezeTagServerManager.RoundEndReason roundEndReason, IReadOnlyList<ulong> clients) =>
        _opponentsLeft.Invoke(roundEndReason, RpcTargets.List(clients));
}

/// <summary>The match result a client builds from the match-end call.</summary>
public partial class FreezeTagGameInformation
{
    /// <summary>The fee table, read on clients for the prize the result record carries.</summary>
    [Platform.Core.DI.InjectOptional] public Game.Minigames.Park.MiniGamesConfigs? miniGamesConfigs;

    /// <summary>The result record: both teams' players, the result with a tie of points as a win by time, and the prize.</summary>
    public MatchWinModal.Data CreateData(IReadOnlyList<string> teamANames, IReadOnlyList<string> teamACharacters, IReadOnlyList<string> teamBNames,
        IReadOnlyList<string> teamBCharacters, byte winnerIndex, bool winnerTeam, IReadOnlyList<byte> points)
    {
        var fee = GameFee();
        return new MatchWinModal.Data
        {
            teamAParticipants = CreateTeamParticipants(teamANames, teamACharacters),
            teamBParticipants = CreateTeamParticipants(teamBNames, teamBCharacters),
            MatchResult = GetMatchResult(winnerIndex, points),
            HaveClientWon = winnerTeam,
            rewardCoin = (fee?.GetReward() ?? 0) / (winnerTeam ? 1 : 2),
            rewardCurrency = fee?.currency ?? default,
        };
    }

    /// <summary>The record built from the call's own arguments.</summary>
    public MatchWinModal.Data CreateData(GameEndData data) => CreateData(Texts(data.teamANames), Texts(data.teamACharacters), Texts(data.teamBNames),
        Texts(data.teamBCharacters), data.winnerIndex, data.winnerTeam, data.points ?? []);

    public static IReadOnlyList<TeamResultView.ParticapantData> CreateTeamParticipants(IReadOnlyList<string> names, IReadOnlyList<string> characters)
    {
        var list = new List<TeamResultView.ParticapantData>(names.Count);
        for (var i = 0; i < names.Count; i++)
            list.Add(new TeamResultView.ParticapantData { Name = names[i], CharacterSprite = i < characters.Count ? characters[i] : "" });
        return list;
    }

    /// <summary>The winner index as a result; a win at tied points was decided by time.</summary>
    public static MatchResult GetMatchResult(byte winnerIndex, IReadOnlyList<byte> points)
    {
        var result = MatchResultExtension.ToMatchResult(winnerIndex);
        if (!IsPointsTied(points)) return result;
        return result switch
        {
            MatchResult.TeamAWin => MatchResult.TeamAWinByTime,
            MatchResult.TeamBWin => MatchResult.TeamBWinByTime,
            _ => result,
        };
    }

    private static bool IsPointsTied(IReadOnlyList<byte> points) => points.Count >= 2 && points[0] == points[1];

    private Game.Minigames.Park.MiniGamesConfigs.GameFee? GameFee()
    {
        if (miniGamesConfigs is not { HasTable: true } table) return null;
        return table.GetGameFee(Game.Player.PlayerGameState.GameType.FreezeTag);
    }

    private static string[] Texts(FixedString32Bytes[]? texts) => texts is null ? [] : Array.ConvertAll(texts, t => t.Value);
}

/// <summary>The match-wide snapshot; the match id goes first on the wire.</summary>
public partial class FreezeTagGameInformation
{
    public record struct FreezeTagGameInformationSnapshot : INetworkSerializable
    {
        public byte round;
        public uint time;
        public FreezeTagGameState freezeTagGameState;
        public GamePoints GamePoints;
        public FixedString64Bytes matchId;

        public void NetworkSerialize(BufferSerializer serializer)
        {
            serializer.SerializeValue(ref matchId);
            serializer.SerializeValue(ref round);
            serializer.SerializeValue(ref time);
            serializer.SerializeEnum(ref freezeTagGameState);
            GamePoints.NetworkSerialize(serializer);
        }
    }
}

/// <summary>
/// The arguments of the match-end call, in the call's order: per team the display names and characters, the two
/// round points, the winner index (2 a draw), whether the receiving team won and its prize.
/// </summary>
public struct GameEndData : INetworkSerializable
{
    public FixedString32Bytes[]? teamANames;
    public FixedString32Bytes[]? teamACharacters;
    public FixedString32Bytes[]? teamBNames;
    public FixedString32Bytes[]? teamBCharacters;
    public byte[]? points;
    public byte winnerIndex;
    public bool winnerTeam;
    public int reward;

    public void NetworkSerialize(BufferSerializer serializer)
    {
        Texts(serializer, ref teamANames);
        Texts(serializer, ref teamACharacters);
        Texts(serializer, ref teamBNames);
        Texts(serializer, ref teamBCharacters);
        serializer.SerializeArray(ref points, 2);
        serializer.SerializeValue(ref winnerIndex);
        serializer.SerializeValue(ref winnerTeam);
        serializer.SerializeValue(ref reward);
    }

    private static void Texts(BufferSerializer serializer, ref FixedString32Bytes[]? texts)
    {
        var count = texts?.Length ?? 0;
        serializer.SerializeValue(ref count);
        if (serializer.IsReader)
        {
            count = serializer.GetFastBufferReader().CheckCount(count, FreezeTagGameInformation.MaxPlayers, 4);
            texts = new FixedString32Bytes[count];
        }
        for (var i = 0; i < count; i++) serializer.SerializeValue(ref texts![i]);
    }
}
