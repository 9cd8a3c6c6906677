namespace Vantor.Server;

/// <summary>Settings of the game server, bound from the "Server" section (appsettings, VANTOR_ environment, command line).</summary>
public sealed class ServerOptions
{
    public const string Section = "Server";

    /// <summary>Port of the WebSocket endpoint and of the reliable-UDP socket.</summary>
    public int Port { get; set; } = 5080;

    /// <summary>Addresses to listen on, comma separated. Loopback unless deployed otherwise.</summary>
    public string Bind { get; set; } = "127.0.0.1";

    /// <summary>This server's host name as clients and the social service name it ("host" or "host:port"); when set, only parties queued on it are seated.</summary>
    public string PublicHost { get; set; } = "";

    /// <summary>Folder for server data.</summary>
    public string Data { get; set; } = "data";

    /// <summary>Build version that clients must send in their join line.</summary>
    public string Version { get; set; } = Vantor.Report.BuildInfo.Version;

    /// <summary>Ticks released per turn (30 ticks per second).</summary>
    public int TurnTicks { get; set; } = 2;

    /// <summary>Longest wait after the first player joined before bots fill the match.</summary>
    public int MatchWaitMs { get; set; } = 15000;

    /// <summary>Run the ban/pick draft before a match; otherwise the heroes of the join lines play.</summary>
    public bool Draft { get; set; } = true;

    public int BanMs { get; set; } = 15000;
    public int PickMs { get; set; } = 30000;
    public int PrepMs { get; set; } = 5000;

    /// <summary>How long the match start waits for "R" from loading clients.</summary>
    public int LoadTimeoutMs { get; set; } = 60000;

    /// <summary>Shortest time between two rejoins of one seat.</summary>
    public int RejoinGapMs { get; set; } = 1000;

    /// <summary>How long a room with no connected client is kept for a rejoin.</summary>
    public int EmptyRoomMs { get; set; } = 120000;

    /// <summary>Upper bound on a match's length; the room is dropped after it.</summary>
    public int MaxMatchMinutes { get; set; } = 90;

    /// <summary>Connections of an ended match are closed after this delay.</summary>
    public int EndLingerMs { get; set; } = 10000;

    /// <summary>Longest accepted line in bytes; a longer one closes the connection.</summary>
    public int MaxLineBytes { get; set; } = 1024;

    /// <summary>Sustained lines per second a connection may send, and the burst above it.</summary>
    public int LinesPerSecond { get; set; } = 40;
    public int LineBurst { get; set; } = 80;

    /// <summary>Commands per second one seat may send, and the burst above it; kept across its reconnects.</summary>
    public int CommandsPerSecond { get; set; } = 30;
    public int CommandBurst { get; set; } = 60;

    /// <summary>Bytes of commands a match may gather; a match past it ends without a winner.</summary>
    public long MaxHistoryBytes { get; set; } = 16 << 20;

    /// <summary>Clients hash every this many ticks; a hash for another tick, or one outside the window behind the current turn, is dropped.</summary>
    public int HashEveryTicks { get; set; } = 150;
    public int HashWindowTicks { get; set; } = 9000;

    /// <summary>Ticks after a hashed tick at which its hashes are compared even if not every player has sent one.</summary>
    public int HashDecideTicks { get; set; } = 300;

    /// <summary>Once most players in step agree on the winner, how long the others have to say theirs.</summary>
    public int EndVoteWaitMs { get; set; } = 30000;

    /// <summary>Malformed or refused lines a connection may send before it is closed.</summary>
    public int MaxBadLines { get; set; } = 20;

    /// <summary>Lines waiting to be sent to one connection before it counts as stalled and is closed.</summary>
    public int MaxOutQueue { get; set; } = 20000;

    /// <summary>Bytes queued or sent and not yet acknowledged for one reliable-UDP connection before it counts as stalled.</summary>
    public long MaxOutBytes { get; set; } = 4 << 20;

    /// <summary>Players (connections that joined or rejoined) the server takes at once.</summary>
    public int MaxConnections { get; set; } = 5000;

    /// <summary>New connections that have not joined yet, in all and from one address; past either, the longest waiting goes.</summary>
    public int MaxPending { get; set; } = 1000;
    public int MaxPendingPerAddress { get; set; } = 64;

    /// <summary>Connections one address may hold at once (players behind one router share an address).</summary>
    public int MaxConnectionsPerAddress { get; set; } = 32;

    /// <summary>UDP Hellos per second (twice that in a burst) from one network (/24, /48), and goodbyes to its stale connections.</summary>
    public int HellosPerPrefix { get; set; } = 20;

    /// <summary>Open TCP connections of every kind (game WebSockets, service requests, idle ones).</summary>
    public int MaxTcpConnections { get; set; } = 8000;

    /// <summary>Time a TCP connection has to finish its request headers, and to start a request (its first, or the next one).</summary>
    public int HeadersTimeoutMs { get; set; } = 5000;
    public int KeepAliveTimeoutMs { get; set; } = 5000;

    /// <summary>A connection that sends neither "J" nor "RJ" within this time is closed.</summary>
    public int JoinTimeoutMs { get; set; } = 30000;

    /// <summary>Serve the protocol over reliable UDP on the same port number.</summary>
    public bool Udp { get; set; } = true;

    /// <summary>On shutdown, how long running matches may go on before their connections are closed.</summary>
    public int DrainMs { get; set; } = 120000;

    /// <summary>Console logs as JSON objects.</summary>
    public bool JsonLogs { get; set; }
}
