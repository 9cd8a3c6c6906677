using System.Diagnostics;
using System.Globalization;
using Vantor.Client.Play;
using Vantor.Client.Text;
using Vantor.Protocol;
using Vantor.Scenarios;
using Vantor.Sim;
using Vantor.Transport;

namespace Vantor.Client.Net;

/// <summary>
/// The client side of a match: matchmaking, the online draft, the start line, the turn stream,
/// readiness, hashes, the end of the match, reconnecting and rejoining. The world is stepped here, never
/// past the tick the link released, and every command applied comes from the link's turns. An offline match
/// runs here too, over a <see cref="LocalLink"/> that releases every tick and paced by real time.
/// Everything runs on the caller's thread; the transport only queues lines.
/// </summary>
public sealed class LockstepSession : IDisposable
{
    public const int HashEvery = 150;
    public const int MaxTicksPerFrame = 40;
    public const double ReconnectSeconds = 3;
    /// <summary>How long a rejoin to a room the server does not hold is tried again before it counts as refused.</summary>
    public const double NoRoomRetrySeconds = 30;
    /// <summary>An open connection with no turn for this long is taken as lost (a half-open link never closes by itself).</summary>
    public const double QuietSeconds = 3;
    public const long RejoinMaxAgeSeconds = 4200;
    public const string RejoinSetting = "rejoin";
    public const int DelaySentMax = 64;
    public const float DelayMaxMs = 5000;

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    readonly GameData _data;
    readonly Settings _settings;

    /// <summary>Where UDP failed lately: reconnects and rejoins of this session go straight to the WebSocket there.</summary>
    readonly UdpBackoff _udp = new();

    /// <summary>Opens a connection; tests and tools may substitute their own.</summary>
    public Func<string, ILineLink> Connect;

    /// <summary>Never try UDP: connect by WebSocket only.</summary>
    public bool ForceWs { get; set; }

    /// <summary>Real time in seconds (monotonic).</summary>
    public Func<double> Clock = () => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    /// <summary>Wall-clock unix seconds, for the age of a stored rejoin.</summary>
    public Func<long> UnixNow = () => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    /// <summary>Called right before each tick is stepped (after the view captured the previous state, say).</summary>
    public Action? BeforeTick;

    /// <summary>Called right after each tick is stepped, before its hash is sent.</summary>
    public Action? AfterTick;

    /// <summary>Called when "S" built the match; the owner loads its views, then calls <see cref="Loaded"/>.</summary>
    public Action? Started;

    /// <summary>Called when the first "DR" line made an online draft (show the draft screen).</summary>
    public Action? DraftOpened;

    ILineLink? _net;
    double _reconnectAt;
    /// <summary>When a turn last came, or the connection last was not open yet: the quiet watchdog counts from it.</summary>
    double _heardAt;
    /// <summary>Until when a refusal for an unknown room is answered by trying again; 0 when none came.</summary>
    double _noRoomUntil;
    /// <summary>A rejoin after a restart is under way and no start line has come yet.</summary>
    bool _rejoining;

    /// <summary>The connection, null when none exists.</summary>
    public ILineLink? Net => _net;
    public string Url { get; private set; } = "";
    public string Hero { get; private set; } = "";

    /// <summary>A match started by the server is being played.</summary>
    public bool Online { get; private set; }
    /// <summary>An offline match is being played over the local link.</summary>
    public bool Local { get; private set; }
    bool Playing => Online || Local;
    /// <summary>The server released play.</summary>
    public bool Go { get; private set; }
    /// <summary>The connection closed during a running match.</summary>
    public bool Lost { get; private set; }
    /// <summary>"O" was sent for this match.</summary>
    public bool Over { get; private set; }
    public bool ReadySent { get; private set; }
    /// <summary>True from "S" until <see cref="Loaded"/>; no tick is stepped and no "R" sent meanwhile.</summary>
    public bool Loading { get; private set; }

    /// <summary>Last tick released by the server.</summary>
    public int Turn { get; private set; }
    /// <summary>Playback position in ticks.</summary>
    public float Play { get; private set; }
    /// <summary>Index of the next command in <see cref="Todo"/> to issue.</summary>
    public int Next => _next;
    int _next;
    /// <summary>Every command received for this match, in order.</summary>
    public readonly List<Command> Todo = new();

    public ulong Seed { get; private set; }
    public int Mode { get; private set; } = 5;
    public int Team { get; private set; }
    public int Slot { get; private set; }
    public int Mask { get; private set; }
    public string Key { get; private set; } = "";
    public int Room { get; private set; }
    /// <summary>Player names: blue slots 0..4 then red slots 0..4.</summary>
    public readonly string[] Names = new string[10];
    public string[]? Blue { get; private set; }
    public string[]? Red { get; private set; }

    /// <summary>Text of the waiting screen; empty when none is shown.</summary>
    public string Wait { get; private set; } = "";
    string _status = "";

    /// <summary>Notice for the status line (desync, refused rejoin, input waiting for the server); empty when none.</summary>
    public string Status
    {
        get => !Held ? _status : _status.Length == 0 ? Loc.T(HeldText) : _status + "   " + Loc.T(HeldText);
        private set => _status = value;
    }

    public const string HeldText = "Thao tác đang chờ máy chủ";

    /// <summary>So many commands of mine are unanswered that no more are measured: the server is holding my input back.</summary>
    public bool Held => _delaySent.Count >= DelaySentMax;
    /// <summary>Turn lines from the server that could not be read.</summary>
    public int BadLines { get; private set; }
    /// <summary>The connection is lost and will be tried again (a rejoin key exists).</summary>
    public bool Reconnecting => Lost && Key.Length > 0;
    /// <summary>Tick of a reported desync, −1 none.</summary>
    public int Desync { get; private set; } = -1;

    /// <summary>The full-state dump being written for the last desync notice (its file, or null); null before one.</summary>
    public Task<string?>? DesyncFile { get; private set; }

    public Draft? Draft { get; private set; }
    public World? World { get; private set; }
    /// <summary>The match as built from the start line.</summary>
    public BuiltMatch? Match { get; private set; }
    /// <summary>My hero's unit slot in <see cref="World"/>.</summary>
    public int Me { get; private set; } = -1;

    readonly List<(byte Type, int A, int B, double Sent)> _delaySent = new();
    public float DelaySum, DelayNetSum, DelayBufSum, DelayMax, DelayRecent;
    public int DelayN;

    /// <summary>Milliseconds the last tick took, and all ticks of the last pump.</summary>
    public float LastTickMs, FrameSimMs;

    /// <summary>Bytes the last tick allocated on this thread.</summary>
    public long LastTickAlloc;

    /// <summary>Offline pacing by real time; online the catch-up rate paces instead.</summary>
    readonly TickPacer _pace = new();

    /// <summary>The last state hash sent for comparison, its tick, and how many were sent.</summary>
    public ulong LastHash;
    public int LastHashTick, Hashes;

    /// <summary>The language of the wait and status texts.</summary>
    public Loc Loc { get; init; } = new();

    public LockstepSession(GameData data, Settings settings)
    {
        Connect = url => new NetLink(url, _udp, ForceWs);
        _data = data;
        _settings = settings;
        for (int i = 0; i < Names.Length; i++) Names[i] = "";
    }

    /// <summary>Interpolation fraction between the last stepped tick and the next.</summary>
    public float Alpha => World == null ? 0 : Math.Clamp(Play - World.Tick, 0f, 1f);

    /// <summary>
    /// The address after "-server" on the command line, else "wss://" + the chosen host + "/ws"; a host that is
    /// already a whole address ("ws://127.0.0.1:5080/ws") is used as it stands.
    /// </summary>
    public static string ServerUrl(IReadOnlyList<string> args, IReadOnlyList<string> servers, int index, string? server = null)
    {
        for (int i = 0; i + 1 < args.Count; i++)
            if (args[i] == "-server" || args[i] == "--server") return args[i + 1];
        if (!string.IsNullOrEmpty(server)) return HostUrl(server);
        if (servers.Count == 0) return "";
        return HostUrl(servers[Math.Clamp(index, 0, servers.Count - 1)]);
    }

    static string HostUrl(string host) => host.Contains("://", StringComparison.Ordinal) ? host : "wss://" + host + "/ws";

    /// <summary>Joins matchmaking at <paramref name="url"/> for a 5v5 (mode 5) with the hero asked for.</summary>
    public void Start(string url, string hero, int mode, string party, int size, string version, string name)
    {
        Leave();
        Hero = hero;
        Mode = mode;
        Wait = Loc.T("Đang nối máy chủ…");
        Url = url;
        _net = Connect(url);
        _net.Send(new JoinLine(mode, hero, version, party, size, name).Write());
    }

    /// <summary>Closes the connection and forgets the match.</summary>
    public void Leave()
    {
        _net?.Close();
        _net = null;
        Online = Local = Lost = Over = Go = ReadySent = Loading = _rejoining = false;
        _noRoomUntil = 0;
        Turn = _next = 0;
        Desync = -1;
        Play = 0;
        Key = "";
        Draft = null;
        for (int i = 0; i < Names.Length; i++) Names[i] = "";
        Todo.Clear();
        _delaySent.Clear();
        World = null;
        Match = null;
        Me = -1;
    }

    /// <summary>
    /// The player leaves on purpose (the waiting screen's back button, the scoreboard's leave): leave, clear the
    /// text and forget the stored rejoin, which would only offer a way back the player turned down.
    /// </summary>
    public void Cancel()
    {
        Leave();
        Wait = "";
        ForgetRejoin();
    }

    public void Dispose() => Leave();

    /// <summary>The stored rejoin when it is complete and at most 4200 s old; an older one is deleted.</summary>
    public bool RejoinAvailable(out string url, out int room, out string key)
    {
        url = key = "";
        room = 0;
        string[] p = _settings.Get(RejoinSetting).Split('|');
        if (p.Length < 4 || !int.TryParse(p[1], NumberStyles.Integer, Inv, out room)
            || !long.TryParse(p[3], NumberStyles.Integer, Inv, out long at))
            return false;
        if (UnixNow() - at > RejoinMaxAgeSeconds)
        {
            ForgetRejoin();
            return false;
        }
        url = p[0];
        key = p[2];
        return url.Length > 0 && key.Length > 0;
    }

    /// <summary>Rejoins the stored match after a restart: the server answers with "S" and the whole turn history.</summary>
    public bool StartRejoin()
    {
        if (!RejoinAvailable(out string url, out int room, out string key)) return false;
        Leave();
        Url = url;
        Room = room;
        Key = key;
        Wait = Loc.T("Đang vào lại trận…");
        _rejoining = true;
        ReadySent = true; // the others are already playing
        Reconnect(0);
        return true;
    }

    /// <summary>
    /// Plays an offline match already built: commands come back at once over a <see cref="LocalLink"/> and the
    /// world is paced by real time (at most <see cref="TickPacer.MaxTicks"/> ticks a frame, a backlog dropped).
    /// Nothing is stepped until <see cref="Loaded"/>.
    /// </summary>
    public void StartLocal(World world, int me)
    {
        Leave();
        Wait = "";
        World = world;
        Me = me;
        _net = new LocalLink(() => world.Tick);
        _pace.Acc = 0;
        Local = Go = ReadySent = Loading = true;
    }

    /// <summary>The owner has finished loading the match's views; "R" goes out on the next pump.</summary>
    public void Loaded()
    {
        Loading = false;
        _heardAt = Clock();
    }

    /// <summary>
    /// Sends a command of mine; it takes effect when the link's turn brings it back. The local link brings it
    /// back at once, so offline it is applied before this returns and the next command sees it.
    /// </summary>
    public void Submit(in Command c)
    {
        if (_net == null || !Playing) return;
        _net.Send(CommandLine.Write(c));
        if (Local)
        {
            ReadAll();
            Commands.ApplyDue(World!, Todo, ref _next);
            return;
        }
        // The oldest entries are the ones an answer will match first; a full list stops recording instead.
        if (!Held) _delaySent.Add((c.Type, c.A, c.B, Clock()));
    }

    /// <summary>Commands sent and not yet seen back.</summary>
    public int DelayPending => _delaySent.Count;

    /// <summary>
    /// Once per frame while a session exists: reads the server's lines, keeps the connection, and steps the
    /// world toward the released turn at the catch-up rate. Returns the ticks stepped.
    /// </summary>
    public int Pump(float frameSeconds)
    {
        if (_net == null) return 0;
        ReadAll();

        if (Online && World != null && !Loading && !ReadySent && _net != null)
        {
            _net.Send(PlayLines.Ready);
            ReadySent = true;
        }

        Watch();

        if (_net != null && _net.State == NetClient.Closed) Closed();

        return Step(frameSeconds);
    }

    void ReadAll()
    {
        while (_net != null && _net.TryRead(out string line)) Read(line);
    }

    void Read(string line)
    {
        string[] f = Wire.Fields(line);
        switch (f[0])
        {
            case TurnLine.Tag: ReadTurn(line); break;
            case PlayLines.Go: Go = true; break;
            case WaitLine.Tag:
                if (WaitLine.TryRead(f, out var w))
                    Wait = Loc.T("Đang tìm trận: ") + w.Found.ToString(Inv) + " / " + w.Needed.ToString(Inv)
                           + Loc.T(" người · còn ") + w.Seconds.ToString(Inv) + Loc.T(" giây");
                break;
            case DraftLine.Tag:
                if (!Online && DraftLine.TryRead(f, out var dr)) ReadDraft(dr!);
                break;
            case StartLine.Tag:
                if (!Online && StartLine.TryRead(f, out var st)) ReadStart(st!);
                break;
            case ErrorLine.Tag:
                // A room the server does not hold (yet) is asked for again from Closed; every other refusal is final.
                if (!(ErrorLine.IsNoSuchRoom(line) && RetryRoom())) Refused(line);
                _net?.Close();
                break;
            case PlayLines.DesyncTag:
                if (PlayLines.TryDesync(f, out int tick))
                {
                    Desync = tick;
                    Status = Loc.T("LỆCH ĐỒNG BỘ ở tick ") + tick.ToString(Inv);
                    if (World != null)
                        DesyncFile = DesyncDump.Start(new MatchSetup(_data, Mode, Seed, Blue!, Red!, Mask), World.Recorded, tick, _settings.Path);
                }
                break;
        }
    }

    void Refused(string line)
    {
        if (Online && World != null && World.Winner < 0)
        {
            Key = "";
            Status = Loc.T("Không vào lại được trận");
        }
        else
        {
            Wait = Loc.T("Máy chủ từ chối: ") + line;
            _rejoining = false;
            ForgetRejoin();
        }
    }

    void ReadTurn(string line)
    {
        if (!TurnLine.TryRead(line, out int turn, out List<Command> cmds))
        {
            // Skipping the whole turn keeps the stream's order; the hashes will tell if it mattered.
            BadLines++;
            return;
        }
        if (turn > Turn) Turn = turn;
        Go = true;
        Lost = false;
        double now = Clock();
        _heardAt = now;
        _noRoomUntil = 0;
        foreach (Command c in cmds)
        {
            Todo.Add(c);
            if (World != null && c.Unit == Me) MeasureDelay(c, now);
        }
    }

    void MeasureDelay(in Command c, double now)
    {
        int k = -1;
        for (int i = 0; i < _delaySent.Count; i++)
        {
            var d = _delaySent[i];
            if (d.Type == c.Type && d.A == c.A && d.B == c.B)
            {
                k = i;
                break;
            }
        }
        if (k < 0) return;
        float net = (float)((now - _delaySent[k].Sent) * 1000);
        float buffer = Math.Max(0f, c.Tick - Play) * 1000f / Fix.TicksPerSecond;
        _delaySent.RemoveRange(0, k + 1);
        float total = net + buffer;
        if (total > DelayMaxMs) return;
        DelayN++;
        DelaySum += total;
        DelayNetSum += net;
        DelayBufSum += buffer;
        DelayMax = Math.Max(DelayMax, total);
        DelayRecent = DelayRecent == 0 ? total : 0.2f * total + 0.8f * DelayRecent;
    }

    /// <summary>Mirrors the server's draft state, seen from my team.</summary>
    public void ReadDraft(DraftLine line)
    {
        int team = line.Team, slot = line.Slot;
        Draft? d = Draft;
        bool opened = d == null;
        if (d == null)
        {
            d = new Draft(_data, 1) { Net = true };
            d.NetBan = hero => _net?.Send(DraftChoice.WriteBan(hero));
            d.NetSelect = hero => _net?.Send(DraftChoice.WriteSelect(hero));
            d.NetLock = () => _net?.Send(DraftChoice.LockLine);
            Draft = d;
        }
        d.Phase = (byte)line.Phase;
        d.TicksLeft = (int)Math.Clamp(line.MsLeft * Fix.TicksPerSecond / 1000, 0, int.MaxValue);
        d.Bans.Clear();
        d.BanTeam.Clear();
        foreach (var (hero, by) in line.Bans)
        {
            d.Bans.Add(hero);
            d.BanTeam.Add(by == team ? 0 : 1);
        }
        Copy(team == 0 ? line.Blue : line.Red, d.Picks[0]);
        Copy(team == 0 ? line.Red : line.Blue, d.Picks[1]);
        d.MySlot = slot;
        d.PlayerBanned = line.Banned;
        d.PlayerLocked = (line.Locked & (1 << (slot + 5 * team))) != 0;
        for (int i = 0; i < 10; i++)
            d.Names[i] = line.Names[(i < 5 ? 5 * team : 5 * (1 - team)) + i % 5];
        if (opened) DraftOpened?.Invoke();
    }

    static void Copy(IReadOnlyList<string?> from, string?[] into)
    {
        for (int i = 0; i < into.Length; i++) into[i] = from[i];
    }

    void ReadStart(StartLine st)
    {
        if (!KnownHeroes(st.Blue) || !KnownHeroes(st.Red)) return;
        Seed = st.Seed;
        Mode = st.Mode;
        Team = st.Team;
        Slot = st.Slot;
        Mask = st.Mask;
        Blue = st.Blue;
        Red = st.Red;
        if (st.Rejoinable)
        {
            Key = st.Key;
            Room = st.Room;
            for (int i = 0; i < 10; i++) Names[i] = st.Names[i];
            _settings.Set(RejoinSetting, Url + "|" + Room.ToString(Inv) + "|" + Key + "|" + UnixNow().ToString(Inv));
            _settings.Save();
        }
        Draft = null;
        Wait = "";
        _rejoining = false;
        _noRoomUntil = 0;
        Online = true;
        Loading = true;
        Play = 0;
        _next = 0;
        Hero = (Team == 0 ? Blue : Red)[Mode == 5 ? Slot : 0];
        Build();
        Started?.Invoke();
    }

    bool KnownHeroes(string[] ids)
    {
        foreach (string h in ids)
        {
            bool found = false;
            foreach (UnitDef u in _data.Heroes)
                if (u.Id == h) found = true;
            if (!found) return false;
        }
        return true;
    }

    void Build()
    {
        BuiltMatch m = new MatchSetup(_data, Mode, Seed, Blue!, Red!, Mask).Build();
        Match = m;
        World = m.World;
        Me = m.Slot(Team, Mode == MatchSetup.FiveVsFive ? Slot : 0);
        World.Recording = true;
    }

    void Closed()
    {
        if (!Online)
        {
            // Closed after an unknown-room refusal: ask again; a server that cannot be reached ends the rejoin.
            if (_net!.Error.Length > 0) _rejoining = false;
            if (_rejoining && _noRoomUntil > 0) Reconnect(0);
            else if (Wait.Length > 0 && _net.Error.Length > 0) Wait = Loc.T("Không nối được máy chủ");
            return;
        }
        if (World == null || World.Winner >= 0 || Over) return;
        Lost = true;
        if (Key.Length > 0) Reconnect(Turn);
    }

    /// <summary>Opens a new connection and asks for the turns after <paramref name="turn"/>; at most every few seconds.</summary>
    void Reconnect(int turn)
    {
        double now = Clock();
        if (now < _reconnectAt) return;
        _reconnectAt = now + ReconnectSeconds;
        _heardAt = now;
        _delaySent.Clear();
        _net = Connect(Url);
        _net.Send(new RejoinLine(Room, Key, turn).Write());
    }

    /// <summary>
    /// True while a refusal for an unknown room should be answered by trying again: a rejoin is under way and
    /// the first such refusal came less than <see cref="NoRoomRetrySeconds"/> ago.
    /// </summary>
    bool RetryRoom()
    {
        bool rejoin = _rejoining || (Online && World != null && World.Winner < 0 && Key.Length > 0);
        if (!rejoin) return false;
        double now = Clock();
        if (_noRoomUntil == 0) _noRoomUntil = now + NoRoomRetrySeconds;
        return now < _noRoomUntil;
    }

    /// <summary>
    /// An open connection that brings no turn while the match runs is dropped, so the reconnect begins; a
    /// reconnection that opens and stays silent is dropped and tried again alike.
    /// </summary>
    void Watch()
    {
        if (_net == null || !Online || Loading || !Go || Over || World == null || World.Winner >= 0) return;
        double now = Clock();
        if (_net.State != NetClient.Open) _heardAt = now;
        else if (now - _heardAt > QuietSeconds) _net.Close();
    }

    /// <summary>Playback rate toward the first unreleased tick: fast when far behind, slightly slow when close.</summary>
    public static float Rate(float gap) =>
        gap > 90 ? 40f : gap > 10 ? 3f : gap > 2.6f ? 1.1f : gap < 1.2f ? 0.92f : 1f;

    int Step(float frameSeconds)
    {
        FrameSimMs = 0;
        World? w = World;
        if (!Playing || w == null || Loading) return 0;
        int a = Turn + 1;
        if (Local) _pace.Add(frameSeconds);
        else if (Go && !Lost)
            Play = Math.Min(Play + Rate(a - Play) * frameSeconds * Fix.TicksPerSecond, a);
        int stepped = 0;
        while (w.Winner < 0 && (Local ? _pace.Next(stepped)
                   : stepped < MaxTicksPerFrame && !float.IsInfinity(Play) && w.Tick < (int)Play && w.Tick < a && !Lost))
        {
            // The local link releases the tick the world stands at when read.
            if (Local) ReadAll();
            BeforeTick?.Invoke();
            Commands.ApplyDue(w, Todo, ref _next);
            long t0 = Stopwatch.GetTimestamp(), a0 = GC.GetAllocatedBytesForCurrentThread();
            w.StepTick();
            LastTickAlloc = GC.GetAllocatedBytesForCurrentThread() - a0;
            LastTickMs = (float)Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            FrameSimMs += LastTickMs;
            stepped++;
            AfterTick?.Invoke();
            if (Online && w.Tick % HashEvery == 0)
            {
                LastHash = w.Hash();
                LastHashTick = w.Tick;
                Hashes++;
                _net?.Send(PlayLines.Hash(w.Tick, LastHash));
            }
        }
        if (Local) Play = w.Tick + _pace.Alpha;
        if (w.Winner >= 0 && !Over)
        {
            Over = true;
            if (Online)
            {
                _net?.Send(PlayLines.Over(w.Winner));
                ForgetRejoin();
            }
        }
        return stepped;
    }

    void ForgetRejoin()
    {
        if (!_settings.Has(RejoinSetting)) return;
        _settings.Remove(RejoinSetting);
        _settings.Save();
    }

    /// <summary>Drops the connection as a network failure would (for tests and the debug menu).</summary>
    internal void DropConnection() => _net?.Close();
}
