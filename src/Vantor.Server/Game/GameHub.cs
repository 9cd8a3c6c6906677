using System.Collections.Concurrent;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Vantor.Protocol;
using Vantor.Scenarios;
using Vantor.Sim;
using Vantor.Server.Peers;

namespace Vantor.Server.Game;

/// <summary>
/// Matchmaking, rooms and the turn clock. Transports post their events here from any thread; one hub thread owns
/// all game state, so nothing below needs a lock.
/// </summary>
public sealed class GameHub : IPeerSink, IDisposable
{
    enum Kind { Open, Line, Gone, Party, Replayed }

    readonly ServerOptions _o;
    readonly ILogger<GameHub> _log;
    readonly ConcurrentQueue<(Kind Kind, Peer Peer, string? Line)> _events = new();
    readonly AutoResetEvent _wake = new(false);
    readonly Dictionary<long, Client> _clients = [];
    readonly ConcurrentDictionary<long, Peer> _open = new();
    readonly List<Forming> _forming = [];
    readonly Dictionary<int, Room> _rooms = [];
    readonly List<Room> _roomList = [];
    readonly List<(Peer Peer, long At)> _closeAt = [];
    readonly TimeProvider _time;
    readonly long _started;
    readonly Random _rng = new();
    /// <summary>The heroes of the content, in content order: the draft's pool.</summary>
    readonly List<string> _pool = [];
    readonly Thread _thread;
    readonly GameData _content;
    /// <summary>Replays at once: a few cores at most, whatever the players claim.</summary>
    readonly SemaphoreSlim _replays = new(2);
    readonly LinkedList<Client> _pending = new();
    readonly Dictionary<string, int> _pendingAt = [];
    /// <summary>The connection each checked party ticket seats.</summary>
    readonly Dictionary<string, Client> _byTicket = [];
    int _joined;
    long _evicted;
    RoomJournal? _journal;
    volatile bool _stop;
    int _peers, _nextRoom;
    volatile int _roomCount, _queued;
    long _linesIn, _linesBad, _nextIdleScan, _desyncs, _hashesDropped;

    /// <summary>
    /// Checks a join line's party ticket with the social service and answers the party's matchmaking key and size, or
    /// null for a ticket it did not issue. Runs off the hub thread; without it a party is never taken from the line: the
    /// player queues alone.
    /// </summary>
    public Func<string, Task<(string Key, int Size)?>>? PartyCheck;

    /// <summary>
    /// The winner of a match replayed to a turn (−1 none yet). Runs off the hub thread, only when players'
    /// end votes disagree or leave some silent.
    /// </summary>
    public Func<MatchSetup, IReadOnlyList<Command>, int, int> ReplayWinner = (setup, commands, turn) =>
    {
        var w = setup.Build().World;
        Vantor.Sim.Commands.Replay(w, commands, turn);
        return w.Winner;
    };

    /// <summary>Set when the server is shutting down: no one joins matchmaking, and those waiting are sent away.</summary>
    public volatile bool Draining;

    /// <summary>Measured delay of each turn release behind its due time, in microseconds (for the load benchmark).</summary>
    public Action<long>? TurnLateUs;

    public GameHub(IOptions<ServerOptions> options, ILogger<GameHub> log, GameData content,
        [FromKeyedServices(ClockKey)] TimeProvider time)
    {
        _time = time;
        _started = time.GetTimestamp();
        _o = options.Value;
        foreach (var h in content.Heroes) _pool.Add(h.Id);
        _content = content;
        _log = log;
        if (_o.Data.Length > 0) Restore();
        _thread = new Thread(Run) { Name = "vantor-hub", IsBackground = true };
        _thread.Start();
    }

    public int Peers => Volatile.Read(ref _peers);
    public int Rooms => _roomCount;
    public int Queued => _queued;
    public long LinesIn => Interlocked.Read(ref _linesIn);
    public long LinesBad => Interlocked.Read(ref _linesBad);
    public long Desyncs => Interlocked.Read(ref _desyncs);
    /// <summary>Hashes for a tick that is not hashed, not yet released or too far behind.</summary>
    public long HashesDropped => Interlocked.Read(ref _hashesDropped);

    /// <summary>The service key of the clock the game runs on: the system's, unless a test steps one of its own.</summary>
    public const string ClockKey = "game";

    /// <summary>Milliseconds since the hub started, on its clock (a test steps a clock of its own).</summary>
    long Now => (long)_time.GetElapsedTime(_started).TotalMilliseconds;

    public bool Opened(Peer peer)
    {
        // The hard bound on every connection; players are counted against MaxConnections only once they join.
        if (Interlocked.Increment(ref _peers) > _o.MaxConnections + _o.MaxPending)
        {
            Interlocked.Decrement(ref _peers);
            _log.LogWarning("Refused {Peer}: server full", peer);
            return false;
        }
        _open[peer.Id] = peer;
        Post(Kind.Open, peer, null);
        return true;
    }

    public void Line(Peer peer, string line) => Post(Kind.Line, peer, line);

    public void Gone(Peer peer, string reason)
    {
        _log.LogInformation("{Peer} gone: {Reason}", peer, reason);
        _open.TryRemove(peer.Id, out _);
        Post(Kind.Gone, peer, null);
    }

    void Post(Kind k, Peer p, string? line)
    {
        _events.Enqueue((k, p, line));
        _wake.Set();
    }

    /// <summary>Closes every connection (server shutdown).</summary>
    public void CloseAll()
    {
        foreach (var p in _open.Values) p.Close("server stopping");
    }

    public void Dispose()
    {
        Stop();
        CloseAll();
    }

    /// <summary>
    /// Stops the hub before any connection is closed, so that no room ends on the way out: what was running stays
    /// in the journal and comes back at the next start. Answers the rooms kept so.
    /// </summary>
    public int Stop()
    {
        _stop = true;
        _wake.Set();
        if (Thread.CurrentThread != _thread) _thread.Join(2000);
        _journal?.Dispose();
        int kept = 0;
        foreach (var r in _roomList) if (r.Journaled) kept++;
        return kept;
    }

    void Run()
    {
        long next = 0;
        while (!_stop)
        {
            long now = Now;
            int wait = (int)Math.Clamp(next - now, 0, 100);
            if (wait > 0) _wake.WaitOne(wait);
            try
            {
                // Bounded, so that a burst of lines cannot hold back the turns that fall due meanwhile.
                for (int i = 0; i < 2000 && _events.TryDequeue(out var e); i++) Handle(e.Kind, e.Peer, e.Line);
                next = _events.IsEmpty ? Timers(Now) : Math.Min(Timers(Now), Now);
            }
            catch (Exception ex)
            {
                // A fault in one event must not stop every match on the server.
                _log.LogError(ex, "Hub step failed");
                next = Now + 5;
            }
        }
    }

    void Handle(Kind kind, Peer peer, string? line)
    {
        long now = Now;
        switch (kind)
        {
            case Kind.Open:
                var opened = new Client(peer, new TokenBucket(_o.LinesPerSecond, _o.LineBurst, now), now);
                _clients[peer.Id] = opened;
                Admit(opened);
                break;
            case Kind.Gone:
                if (_clients.Remove(peer.Id, out var gone))
                {
                    Interlocked.Decrement(ref _peers);
                    Settle(gone);
                    if (gone.Joined) _joined--;
                    if (gone.Join != null && _byTicket.TryGetValue(gone.Join.Party, out var t) && t == gone) _byTicket.Remove(gone.Join.Party);
                    gone.Queue?.Leave(gone);
                    gone.Room?.Detach(gone, now);
                }
                break;
            case Kind.Line:
                if (_clients.TryGetValue(peer.Id, out var c) && !c.Done) OnLine(c, line!, now);
                break;
            case Kind.Replayed:
                var v = line!.Split(' ');
                if (_rooms.TryGetValue(int.Parse(v[0], System.Globalization.CultureInfo.InvariantCulture), out var judged))
                {
                    judged.Judged(int.Parse(v[1], System.Globalization.CultureInfo.InvariantCulture), int.Parse(v[2], System.Globalization.CultureInfo.InvariantCulture), now);
                    if (judged.State == Room.Stage.Ended) EndRoom(judged, now);
                }
                break;
            case Kind.Party:
                if (!_clients.TryGetValue(peer.Id, out var p) || p.Done || p.Join == null || p.Queue != null || p.Room != null) break;
                if (line == null) Refuse(p, "Vé nhóm không hợp lệ hoặc nhóm chưa tìm trận trên máy chủ này", "party ticket refused");
                else if (line == "?") Refuse(p, "Chưa kiểm tra được nhóm, hãy thử lại", "party check failed");
                else
                {
                    // One seat per ticket: a second connection with a member's ticket takes over from the first.
                    if (_byTicket.TryGetValue(p.Join.Party, out var held) && held != p && held.Queue != null)
                    {
                        held.Queue.Leave(held);
                        Drop(held, "replaced by a newer connection with its party ticket");
                    }
                    _byTicket[p.Join.Party] = p;
                    Queue(p, line[..line.LastIndexOf(' ')], int.Parse(line[(line.LastIndexOf(' ') + 1)..], System.Globalization.CultureInfo.InvariantCulture), now);
                }
                break;
        }
    }

    void Bad(Client c, string why, string line)
    {
        Interlocked.Increment(ref _linesBad);
        // One log line per connection: the rest are only counted, so junk cannot become a flood of log.
        if (++c.Bad == 1) _log.LogWarning("{Peer} bad line ({Why}): {Line}; more from it are counted, not logged", c, why, Shorten(line));
        if (c.Bad >= _o.MaxBadLines) Drop(c, "too many bad lines (" + c.Bad + ")");
    }

    void Ignore(Client c, string why, string line) => _log.LogDebug("{Peer} line ignored ({Why}): {Line}", c, why, Shorten(line));

    static string Shorten(string s)
    {
        // A rejoin line carries a key and a join line a party ticket: neither goes into a log.
        if (s.StartsWith("RJ", StringComparison.Ordinal)) return "RJ (key withheld)";
        if (s.StartsWith("J ", StringComparison.Ordinal)) return "J (party ticket withheld)";
        var t = s.Length > 80 ? s[..80] + "…" : s;
        return string.Create(t.Length, t, (span, src) =>
        {
            for (int i = 0; i < src.Length; i++) span[i] = char.IsControl(src[i]) ? '?' : src[i];
        });
    }

    void Refuse(Client c, string reason, string log)
    {
        _log.LogInformation("{Peer} refused: {Why}", c, log);
        c.Peer.Send(ErrorLine.Write(reason));
        c.Done = true;
        _closeAt.Add((c.Peer, Now + 200));
    }

    void Drop(Client c, string why)
    {
        _log.LogWarning("{Peer} dropped: {Why}", c, why);
        c.Done = true;
        c.Peer.Close(why);
    }

    void OnLine(Client c, string line, long now)
    {
        Interlocked.Increment(ref _linesIn);
        if (!c.Bucket.Take(now))
        {
            Bad(c, "rate", line);
            return;
        }
        if (line.Length == 0 || line.Length > _o.MaxLineBytes)
        {
            Bad(c, "size", line);
            return;
        }
        var f = Wire.Fields(line);
        var room = c.Room;
        if (room != null) room.LinesIn++;
        switch (f[0])
        {
            case JoinLine.Tag:
                OnJoin(c, f, line, now);
                return;
            case RejoinLine.Tag:
                OnRejoin(c, f, line, now);
                return;
            case CommandLine.Tag:
                if (room == null || !CommandLine.TryRead(f, out var cmd)) Bad(c, "command", line);
                else if (cmd.Unit != c.Seat) Bad(c, "command for a unit the sender does not control", line);
                else if (room.Command(c.Seat, cmd, now) is var taken && taken == Room.Taken.OverRate) Bad(c, "command rate of the seat", line);
                else if (taken == Room.Taken.OutsidePlay) Ignore(c, "command outside play", line);
                return;
            case PlayLines.HashTag:
                if (room == null || !PlayLines.TryHash(f, out int tick, out ulong hash)) Bad(c, "hash", line);
                else if (!room.Hash(c.Seat, tick, hash))
                {
                    Interlocked.Increment(ref _hashesDropped);
                    Ignore(c, "hash out of turn", line);
                }
                return;
            case PlayLines.Ready:
                if (room == null || !PlayLines.Bare(f, PlayLines.Ready)) Bad(c, "ready", line);
                else room.Ready(c.Seat, now);
                return;
            case PlayLines.OverTag:
                if (room == null || !PlayLines.TryOver(f, out int w)) Bad(c, "over", line);
                else if (!room.Over(c.Seat, w, now)) Ignore(c, "over outside play", line);
                else if (room.State == Room.Stage.Ended) EndRoom(room, now);
                return;
            // Draft choices race with the others' (a hero just taken): a refusal is normal, not abuse.
            case "B":
            case "P":
            case "K":
                if (room == null || !DraftChoice.TryRead(f, out var choice)) Bad(c, "draft", line);
                else if (!Choose(room, c.Seat, choice, now)) Ignore(c, "draft choice refused", line);
                return;
            default:
                Bad(c, "unknown", line);
                return;
        }
    }

    static bool Choose(Room room, int seat, DraftChoice choice, long now) => choice.Kind switch
    {
        DraftChoice.Ban => room.TryDraftBan(seat, choice.Hero, now),
        DraftChoice.Select => room.TryDraftSelect(seat, choice.Hero!, now),
        _ => room.TryDraftLock(seat, now),
    };

    /// <summary>
    /// A new connection waits in a small pool until it joins or rejoins. When the pool, or its address's share
    /// of it, is full, the one that has waited longest makes room: idle connections cannot lock players out.
    /// </summary>
    void Admit(Client c)
    {
        c.Pending = _pending.AddLast(c);
        string address = c.Address;
        int here = _pendingAt.GetValueOrDefault(address) + 1;
        _pendingAt[address] = here;
        if (here > _o.MaxPendingPerAddress)
        {
            for (var n = _pending.First; n != null; n = n.Next)
                if (n.Value.Address == address) { Evict(n.Value); break; }
        }
        if (_pending.Count > _o.MaxPending) Evict(_pending.First!.Value);
    }

    void Evict(Client c)
    {
        Settle(c);
        if (_evicted++ % 1000 == 0) _log.LogWarning("{Peer} closed to make room for newer connections ({Count} so far)", c, _evicted);
        c.Done = true;
        c.Peer.Close("waited too long among new connections");
    }

    /// <summary>Takes the client out of the pool of new connections; false when it was not in it.</summary>
    bool Settle(Client c)
    {
        if (c.Pending == null) return false;
        _pending.Remove(c.Pending);
        c.Pending = null;
        string address = c.Address;
        if (_pendingAt.TryGetValue(address, out int n) && n > 1) _pendingAt[address] = n - 1;
        else _pendingAt.Remove(address);
        return true;
    }

    void OnJoin(Client c, string[] f, string line, long now)
    {
        if (c.Room != null || c.Queue != null || c.Join != null)
        {
            Bad(c, "join twice", line);
            return;
        }
        if (c.Pending != null)
        {
            if (_joined >= _o.MaxConnections)
            {
                Refuse(c, "Máy chủ đã đầy, hãy thử lại sau", "server full");
                return;
            }
            Settle(c);
            c.Joined = true;
            _joined++;
        }
        if (!JoinLine.TryRead(f, out var j))
        {
            Refuse(c, "Lệnh vào trận sai", "malformed join");
            return;
        }
        if (j!.Version != _o.Version)
        {
            Refuse(c, "Phiên bản " + j.Version + " khác máy chủ " + _o.Version, "version " + j.Version);
            return;
        }
        if (j.Mode != Room.Mode)
        {
            Refuse(c, "Chế độ " + j.Mode + " không có trên máy chủ", "mode " + j.Mode);
            return;
        }
        c.Join = j;
        if (j.Party != "-" && PartyCheck is { } check)
        {
            // The party and its size come from the service; the answer comes back to this thread as an event.
            var peer = c.Peer;
            check(j.Party).ContinueWith(t => Post(Kind.Party, peer, !t.IsCompletedSuccessfully ? "?"
                : t.Result is { } r ? r.Key + " " + r.Size.ToString(System.Globalization.CultureInfo.InvariantCulture) : null), TaskScheduler.Default);
            return;
        }
        if (j.Party != "-") _log.LogInformation("{Peer} claims a party that nothing here can check: queued alone", c);
        Queue(c, "-", 1, now);
    }

    void Queue(Client c, string party, int size, long now)
    {
        if (Draining)
        {
            Refuse(c, "Máy chủ đang tắt, hãy vào máy chủ khác", "server draining");
            return;
        }
        Forming? into = null;
        foreach (var fm in _forming)
            if (fm.TryPlace(c, party, size)) { into = fm; break; }
        if (into == null)
        {
            into = new Forming(now);
            into.TryPlace(c, party, size);
            _forming.Add(into);
        }
        _log.LogInformation("{Peer} queued as {Name} (hero {Hero}, party {Party}/{Size})", c, c.Join!.Name, c.Join.Hero, party, size);
        into.NextWait = now;
    }

    void OnRejoin(Client c, string[] f, string line, long now)
    {
        if (c.Room != null || c.Queue != null || c.Join != null)
        {
            Bad(c, "rejoin while seated", line);
            return;
        }
        // A rejoin is let in however full the server is: its seat is waiting for it.
        if (Settle(c))
        {
            c.Joined = true;
            _joined++;
        }
        if (!RejoinLine.TryRead(f, out var rj) || !_rooms.TryGetValue(rj.Room, out var room)
            || room.State == Room.Stage.Draft || room.State == Room.Stage.Ended)
        {
            Refuse(c, ErrorLine.NoSuchRoom, "rejoin to unknown room");
            return;
        }
        int seat = room.FindKey(rj.Key);
        if (seat < 0)
        {
            Refuse(c, "Không vào lại được trận", "rejoin with a wrong key for room " + rj.Room);
            return;
        }
        // Rejoins of one seat are spaced: a client cannot make the server rebuild and resend the history
        // again and again. It is closed without a refusal, so a real player's client simply tries again.
        if (now - room.Seats10[seat].RejoinedAt < _o.RejoinGapMs)
        {
            Drop(c, "rejoin too soon after the last one");
            return;
        }
        var old = room.Seats10[seat].Client;
        if (old != null)
        {
            room.Detach(old, now);
            Drop(old, "replaced by a rejoin");
        }
        room.Attach(c, seat, rj.Turn, now);
        _log.LogInformation("{Peer} rejoined room {Room} seat {Seat} after turn {Turn}", c, rj.Room, seat, rj.Turn);
    }

    long Timers(long now)
    {
        long next = now + 100;
        if (Draining)
        {
            foreach (var fm in _forming)
                foreach (var h in fm.Humans)
                    if (h != null) Refuse(h, "Máy chủ đang tắt, hãy vào máy chủ khác", "server draining");
            _forming.Clear();
        }
        for (int i = _forming.Count - 1; i >= 0; i--)
        {
            var fm = _forming[i];
            if (fm.Empty) { _forming.RemoveAt(i); continue; }
            long left = fm.FirstAt + _o.MatchWaitMs - now;
            if (fm.Found == Forming.Seats || left <= 0)
            {
                _forming.RemoveAt(i);
                StartRoom(fm, now);
                continue;
            }
            if (now >= fm.NextWait)
            {
                string w = new WaitLine(fm.Found, Forming.Seats, (int)((left + 999) / 1000)).Write();
                foreach (var h in fm.Humans) h?.Peer.Send(w);
                fm.NextWait = now + 1000;
            }
            next = Math.Min(next, Math.Min(fm.NextWait, fm.FirstAt + _o.MatchWaitMs));
        }
        int queued = 0;
        foreach (var fm in _forming) queued += fm.Found;
        _queued = queued;

        for (int i = _roomList.Count - 1; i >= 0; i--)
        {
            var r = _roomList[i];
            int before = r.Turn;
            long due = r.Tick(now);
            if (r.Turn != before && TurnLateUs != null) TurnLateUs((long)(_time.GetElapsedTime(_started).TotalMicroseconds) - r.TurnDueAt(r.Turn) * 1000);
            if (r.Finished(now)) { EndRoom(r, now); continue; }
            next = Math.Min(next, due);
        }

        if (now >= _nextIdleScan)
        {
            // A connection that never joins or rejoins only holds a slot.
            _nextIdleScan = now + 1000;
            foreach (var c in _clients.Values)
                if (!c.Done && c.Join == null && c.Room == null && now - c.OpenedAt >= _o.JoinTimeoutMs) Drop(c, "no join in time");
        }

        for (int i = _closeAt.Count - 1; i >= 0; i--)
        {
            if (_closeAt[i].At > now) { next = Math.Min(next, _closeAt[i].At); continue; }
            _closeAt[i].Peer.Close("closed by server");
            _closeAt.RemoveAt(i);
        }
        return next;
    }

    void StartRoom(Forming fm, long now)
    {
        int id = ++_nextRoom;
        Add(new Room(id, fm, _o, _log, now, new Random(_rng.Next()), _pool, _journal));
        _log.LogInformation("Room {Room} formed with {Humans} players", id, fm.Found);
    }

    void Add(Room room)
    {
        room.Desynced = () => Interlocked.Increment(ref _desyncs);
        room.AskReplay = Replay;
        _rooms[room.Id] = room;
        _roomList.Add(room);
        _roomCount = _rooms.Count;
    }

    /// <summary>The rooms that were running when the server last stopped (or was killed) go on where they were.</summary>
    void Restore()
    {
        var records = RoomJournal.Load(_o.Data, _log);
        _journal = new RoomJournal(_o.Data, _log);
        foreach (var r in records)
        {
            Add(new Room(r, _o, _log, Now, _journal));
            _nextRoom = Math.Max(_nextRoom, r.Id);
            _log.LogInformation("Room {Room} restored at turn {Turn}, waiting for its players", r.Id, r.Turn);
        }
    }

    void Replay(Room r, int turn)
    {
        var setup = new MatchSetup(_content, Room.Mode, r.MatchSeed, r.Blue, r.Red, r.HumanMask);
        string history = r.HistoryText();
        int id = r.Id;
        Task.Run(async () =>
        {
            int winner;
            await _replays.WaitAsync();
            try { winner = ReplayWinner(setup, Vantor.Sim.Commands.Load(history), turn); }
            catch (Exception e)
            {
                _log.LogError(e, "Replay of room {Room} failed", id);
                winner = -2;
            }
            finally { _replays.Release(); }
            Post(Kind.Replayed, null!, string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{id} {turn} {winner}"));
        });
    }

    void EndRoom(Room r, long now)
    {
        if (!_rooms.Remove(r.Id)) return;
        _roomList.Remove(r);
        _roomCount = _rooms.Count;
        r.Close();
        foreach (var s in r.Seats10)
        {
            var c = s.Client;
            if (c == null) continue;
            c.Room = null;
            c.Done = true;
            _closeAt.Add((c.Peer, now + _o.EndLingerMs));
        }
        _log.LogInformation("Room {Room} closed ({State}, turn {Turn}, {Lines} lines in)", r.Id, r.State, r.Turn, r.LinesIn);
    }
}
