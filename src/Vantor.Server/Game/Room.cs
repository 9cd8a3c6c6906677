using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging;
using Vantor.Protocol;
using Vantor.Scenarios;
using Vantor.Sim;
using Vantor.Server.Peers;

namespace Vantor.Server.Game;

/// <summary>One match from the draft to its end: seats, line-ups, the turn stream and the hash checks. Hub thread only.</summary>
sealed class Room
{
    public const int Seats = 10, Mode = 5, TicksPerSecond = Vantor.Sim.Fix.TicksPerSecond, HistoryLineChars = 6000;

    public enum Stage { Draft, Loading, Playing, Ended }

    public sealed class Seat
    {
        public Client? Client;
        public bool Human;
        public string Name = "Bot";
        /// <summary>SHA-256 of the rejoin key: all the server keeps of it, in memory and in the journal.</summary>
        public byte[] KeyHash = [];
        /// <summary>The key itself, only until this seat's "S" line has taken it out.</summary>
        public string KeyText = "";
        public bool Ready;
        public int LastHash = -1;
        public int Over = -1;
        /// <summary>The turn at which it voted.</summary>
        public int OverAt;
        /// <summary>Named in the minority of a hash comparison: its world is not the others', so its end vote does not count.</summary>
        public bool OutOfStep;
        /// <summary>Its command rate, kept across reconnects so that a new connection brings no fresh burst.</summary>
        public TokenBucket? Rate;
        /// <summary>When a client last took this seat by rejoining.</summary>
        public long RejoinedAt = long.MinValue / 2;

        public void NewKey()
        {
            KeyText = RandomNumberGenerator.GetHexString(32, lowercase: true);
            KeyHash = SHA256.HashData(Encoding.UTF8.GetBytes(KeyText));
        }
    }

    readonly ServerOptions _o;
    readonly ILogger _log;
    readonly List<Command> _pending = [];
    readonly List<(int Turn, string Cmds)> _history = [];
    /// <summary>The hashed ticks within the window, by tick / hash interval.</summary>
    readonly TickHashes[] _ticks;
    int _nextDecide = int.MaxValue;
    long _historyBytes, _majoritySince = -1;

    /// <summary>Told of every tick found out of step.</summary>
    public Action? Desynced;

    /// <summary>Asked to replay the match to a turn and answer its winner through <see cref="Judged"/>.</summary>
    public Action<Room, int>? AskReplay;
    bool _judging;

    public readonly int Id;
    public readonly ulong MatchSeed;
    RoomJournal? _journal;
    public readonly Seat[] Seats10 = new Seat[Seats];
    public Stage State;
    public Draft? Draft;
    public string[] Blue = new string[5], Red = new string[5];
    public readonly long CreatedAt;
    long _draftAt, _loadAt, _goAt, _nextDraftLine, _emptySince = -1;
    public int Turn;
    public int Winner = -1;
    /// <summary>Why the room ended, for the log.</summary>
    public string EndReason = "";
    public int Commands;
    public long LinesIn;

    public Room(int id, Forming f, ServerOptions o, ILogger log, long now, Random rng, IReadOnlyList<string> pool, RoomJournal? journal = null)
    {
        Id = id;
        _journal = journal;
        _o = o;
        _ticks = NewTicks(o);
        _log = log;
        CreatedAt = now;
        MatchSeed = BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(8));
        int humans = 0;
        var prefer = new string?[Seats];
        for (int s = 0; s < Seats; s++)
        {
            var seat = Seats10[s] = new Seat();
            var c = f.Humans[s];
            if (c == null) continue;
            seat.Client = c;
            seat.Human = true;
            humans |= 1 << s;
            // Only letters, digits and a little punctuation: no right-to-left overrides or invisible characters.
            seat.Name = Vantor.Server.Social.Names.Clean(c.Join!.Name) ?? "Player";
            seat.NewKey();
            prefer[s] = pool.Contains(c.Join.Hero) ? c.Join.Hero : null;
            c.Queue = null;
            c.Room = this;
            c.Seat = s;
        }
        if (o.Draft)
        {
            Draft = new Draft(pool, (ulong)rng.NextInt64(), humans, prefer, Steps(o.BanMs), Steps(o.PickMs), Steps(o.PrepMs));
            State = Stage.Draft;
            _draftAt = now;
            BroadcastDraft(now);
        }
        else
        {
            // Without a draft the heroes asked for play where free; bots take random free heroes.
            (string[] blue, string[] red) = LineUps.Complete(prefer, pool, 5, MatchSeed);
            Start([.. blue, .. red], now);
        }
    }

    /// <summary>
    /// A room read back from its journal after a restart: playing, at the last turn it released, its seats
    /// empty and waiting for their players' rejoins.
    /// </summary>
    public Room(RoomRecord r, ServerOptions o, ILogger log, long now, RoomJournal journal)
    {
        Id = r.Id;
        _o = o;
        _ticks = NewTicks(o);
        _log = log;
        _journal = journal;
        CreatedAt = now;
        MatchSeed = r.Seed;
        for (int s = 0; s < Seats; s++)
        {
            var seat = Seats10[s] = new Seat { Human = (r.HumanMask >> s & 1) != 0, Name = r.Names[s] };
            if (seat.Human) seat.KeyHash = Convert.FromHexString(r.KeyHashes[s]);
        }
        Array.Copy(r.Blue, Blue, 5);
        Array.Copy(r.Red, Red, 5);
        _history.AddRange(r.History);
        foreach (var (_, cmds) in r.History) _historyBytes += cmds.Length;
        Turn = r.Turn;
        State = Stage.Playing;
        // The turn clock goes on from the last turn released, as if the server had never been away.
        _goAt = now - (long)Turn * 1000 / TicksPerSecond;
        _emptySince = now;
    }

    static TickHashes[] NewTicks(ServerOptions o)
    {
        var t = new TickHashes[o.HashWindowTicks / Math.Max(1, o.HashEveryTicks) + 2];
        for (int i = 0; i < t.Length; i++) t[i] = new TickHashes();
        return t;
    }

    public int HumanMask
    {
        get
        {
            int m = 0;
            for (int s = 0; s < Seats; s++) if (Seats10[s].Human) m |= 1 << s;
            return m;
        }
    }

    public int Connected
    {
        get
        {
            int n = 0;
            foreach (var s in Seats10) if (s.Client != null) n++;
            return n;
        }
    }

    void Broadcast(string line)
    {
        foreach (var s in Seats10) s.Client?.Peer.Send(line);
    }

    void BroadcastDraft(long now)
    {
        string[] names = SeatNames();
        for (int s = 0; s < Seats; s++)
            Seats10[s].Client?.Peer.Send(DraftLineFor(s, names));
        _nextDraftLine = now + 1000;
    }

    static int Steps(long ms) => (int)Math.Clamp(ms * TicksPerSecond / 1000, 0, int.MaxValue);

    /// <summary>The draft as one seat sees it.</summary>
    string DraftLineFor(int seat, string[] names)
    {
        var d = Draft!;
        var bans = new (string, int)[d.Bans.Count];
        for (int i = 0; i < bans.Length; i++) bans[i] = (d.Bans[i], d.BanTeam[i]);
        int locked = 0;
        for (int s = 0; s < Seats; s++) if (d.Locked[s]) locked |= 1 << s;
        long msLeft = d.Phase == Draft.Done ? 0 : (long)d.TicksLeft * 1000 / TicksPerSecond;
        return new DraftLine(d.Phase, msLeft, d.MaxBans, bans, d.Picks[0], d.Picks[1], locked, seat / 5, seat % 5,
            d.HasBanned[seat], names).Write();
    }

    public string StartLine(int seat) =>
        new StartLine(MatchSeed, Mode, seat / 5, seat % 5, HumanMask, Blue, Red, Seats10[seat].KeyText, Id, SeatNames()).Write();

    string[] SeatNames() => Array.ConvertAll(Seats10, s => s.Name);

    void Start(string[] picks, long now)
    {
        Array.Copy(picks, 0, Blue, 0, 5);
        Array.Copy(picks, 5, Red, 0, 5);
        if (_journal != null && !_journal.Begin(Record())) LeaveJournal();
        State = Stage.Loading;
        _loadAt = now;
        for (int s = 0; s < Seats; s++)
        {
            Seats10[s].Client?.Peer.Send(StartLine(s));
            Seats10[s].KeyText = "";
        }
        _log.LogInformation("Room {Room} starts: humans {Mask}, blue {Blue}, red {Red}", Id, HumanMask, string.Join(',', Blue), string.Join(',', Red));
    }

    /// <summary>Runs the room's clock; returns the time of the next thing due.</summary>
    public long Tick(long now)
    {
        switch (State)
        {
            case Stage.Draft:
            {
                bool changed = Draft!.Advance(Steps(now - _draftAt));
                if (Draft.Phase == Draft.Done)
                {
                    Start([.. Draft.Picks[0]!, .. Draft.Picks[1]!], now);
                    return now;
                }
                if (changed || now >= _nextDraftLine) BroadcastDraft(now);
                return Math.Min(_nextDraftLine, now + 50);
            }
            case Stage.Loading:
            {
                bool all = true;
                foreach (var s in Seats10) if (s.Client != null && !s.Ready) all = false;
                if (all || now - _loadAt >= _o.LoadTimeoutMs)
                {
                    State = Stage.Playing;
                    _goAt = now;
                    Turn = 0;
                    Broadcast(PlayLines.Go);
                    _log.LogInformation("Room {Room} goes after {Ms} ms of loading", Id, now - _loadAt);
                    return NextTurnAt();
                }
                return Math.Min(_loadAt + _o.LoadTimeoutMs, now + 50);
            }
            case Stage.Playing:
            {
                long due = (now - _goAt) * TicksPerSecond / 1000;
                int step = Math.Max(1, _o.TurnTicks);
                int turn = (int)(due / step * step);
                if (turn > Turn) Release(turn);
                if (State == Stage.Playing)
                {
                    DecideDue();
                    if (_majoritySince >= 0) CheckOver(now);
                }
                return State == Stage.Ended ? now : NextTurnAt();
            }
            default:
                return now + 1000;
        }
    }

    long NextTurnAt()
    {
        int step = Math.Max(1, _o.TurnTicks);
        return _goAt + ((long)(Turn + step) * 1000 + TicksPerSecond - 1) / TicksPerSecond;
    }

    /// <summary>Moment the current turn was due, for measuring release jitter.</summary>
    public long TurnDueAt(int turn) => _goAt + ((long)turn * 1000 + TicksPerSecond - 1) / TicksPerSecond;

    /// <summary>Stamps the waiting commands with the first tick no client has stepped and sends the turn to all.</summary>
    void Release(int turn)
    {
        int tick = Turn + 1;
        for (int i = 0; i < _pending.Count; i++)
        {
            var c = _pending[i];
            c.Tick = tick;
            _pending[i] = c;
        }
        string cmds = Vantor.Sim.Commands.Save(_pending);
        _pending.Clear();
        Turn = turn;
        if (cmds.Length > 0)
        {
            _history.Add((turn, cmds));
            _historyBytes += cmds.Length;
        }
        string line = TurnLine.Write(turn, cmds);
        if (_journal == null) Broadcast(line);
        else if (!_journal.Turn(Id, turn, cmds, ConnectedPeers(), line))
        {
            LeaveJournal();
            Broadcast(line);
        }
        if (_historyBytes > _o.MaxHistoryBytes)
        {
            // Far past any real match: ended rather than let one room's memory and rejoins grow without bound.
            Broadcast(ErrorLine.Write("Trận đấu quá dài, máy chủ đã kết thúc trận"));
            End(-1, "its commands passed " + _o.MaxHistoryBytes + " bytes");
        }
    }

    Peer[] ConnectedPeers()
    {
        int n = 0;
        foreach (var s in Seats10) if (s.Client != null) n++;
        var to = new Peer[n];
        n = 0;
        foreach (var s in Seats10) if (s.Client != null) to[n++] = s.Client.Peer;
        return to;
    }

    /// <summary>The facts a journal needs to bring this room back.</summary>
    RoomRecord Record()
    {
        var r = new RoomRecord { Id = Id, Seed = MatchSeed, HumanMask = HumanMask, Turn = Turn };
        Array.Copy(Blue, r.Blue, 5);
        Array.Copy(Red, r.Red, 5);
        for (int s = 0; s < Seats; s++)
        {
            r.Names[s] = Seats10[s].Name;
            r.KeyHashes[s] = Seats10[s].Human ? Convert.ToHexString(Seats10[s].KeyHash) : "";
        }
        return r;
    }

    // The writer fell behind: the room plays on without a journal, and a stale one must not bring it back.
    void LeaveJournal()
    {
        _log.LogWarning("Room {Room} leaves the journal: the writer is behind", Id);
        _journal!.End(Id);
        _journal = null;
    }

    /// <summary>Whether a restart brings the room back.</summary>
    public bool Journaled => _journal != null;

    /// <summary>The room is over: its journal goes.</summary>
    public void Close()
    {
        _journal?.End(Id);
        _journal = null;
    }

    public void Ready(int seat, long now)
    {
        Seats10[seat].Ready = true;
    }

    public enum Taken { Yes, OutsidePlay, OverRate }

    /// <summary>A player's command; only for the hero of the sender's seat, and at most at the seat's command rate.</summary>
    public Taken Command(int seat, in Command c, long now)
    {
        if (State != Stage.Loading && State != Stage.Playing || c.Unit != seat) return Taken.OutsidePlay;
        var s = Seats10[seat];
        s.Rate ??= new TokenBucket(_o.CommandsPerSecond, _o.CommandBurst, now);
        if (!s.Rate.Take(now)) return Taken.OverRate;
        _pending.Add(c);
        Commands++;
        return Taken.Yes;
    }

    /// <summary>The hashes of one hashed tick, seat by seat, until they are compared and after.</summary>
    sealed class TickHashes
    {
        public int Tick = -1, FirstTurn;
        public readonly ulong[] Of = new ulong[Seats];
        public int Sent;
        public bool Decided, HasTruth, Reported;
        public ulong Truth;

        public void Reset(int tick, int turn)
        {
            Tick = tick;
            FirstTurn = turn;
            Sent = 0;
            Decided = HasTruth = Reported = false;
        }
    }

    /// <summary>
    /// A seat's hash. Only hashed ticks (a multiple of the interval) that have been released and are within the window
    /// behind the current turn are taken; false drops it. A tick's hashes are compared once every human seat has sent
    /// its own, or a while after the first came (time for rejoining players to replay); later ones are compared with
    /// the outcome.
    /// </summary>
    public bool Hash(int seat, int tick, ulong hash)
    {
        int every = Math.Max(1, _o.HashEveryTicks);
        if (State != Stage.Playing || tick <= 0 || tick % every != 0 || tick > Turn || tick <= Turn - _o.HashWindowTicks) return false;
        var s = Seats10[seat];
        if (tick <= s.LastHash) return false;
        s.LastHash = tick;
        var h = _ticks[tick / every % _ticks.Length];
        if (h.Tick != tick)
        {
            h.Reset(tick, Turn);
            _nextDecide = Math.Min(_nextDecide, Turn + _o.HashDecideTicks);
        }
        if (h.Decided)
        {
            if (!h.HasTruth || hash != h.Truth) OutOfStep(h, 1 << seat);
            return true;
        }
        // A rejoined seat's second hash for a tick replaces its first: what counts is the world it plays now.
        h.Of[seat] = hash;
        h.Sent |= 1 << seat;
        if ((HumanMask & ~h.Sent) == 0) Decide(h);
        return true;
    }

    /// <summary>Compares the hashed ticks whose other hashes did not come in time.</summary>
    void DecideDue()
    {
        if (Turn < _nextDecide) return;
        _nextDecide = int.MaxValue;
        foreach (var h in _ticks)
        {
            if (h.Decided || h.Sent == 0) continue;
            int due = h.FirstTurn + _o.HashDecideTicks;
            if (due <= Turn) Decide(h);
            else _nextDecide = Math.Min(_nextDecide, due);
        }
    }

    /// <summary>
    /// The hash most seats sent is the match's world; the seats that sent another are out of step and told so. With
    /// no hash sent by more than half, nobody can be blamed and every seat that sent one is told.
    /// </summary>
    void Decide(TickHashes h)
    {
        h.Decided = true;
        int n = 0, best = 0;
        ulong truth = 0;
        for (int s = 0; s < Seats; s++)
        {
            if ((h.Sent >> s & 1) == 0) continue;
            n++;
            int same = 0;
            for (int t = 0; t < Seats; t++) if ((h.Sent >> t & 1) != 0 && h.Of[t] == h.Of[s]) same++;
            if (same > best) (best, truth) = (same, h.Of[s]);
        }
        h.HasTruth = best * 2 > n;
        h.Truth = truth;
        int odd = 0;
        for (int s = 0; s < Seats; s++)
            if ((h.Sent >> s & 1) != 0 && (!h.HasTruth || h.Of[s] != truth)) odd |= 1 << s;
        if (odd != 0) OutOfStep(h, odd);
    }

    void OutOfStep(TickHashes h, int seats)
    {
        var names = new StringBuilder();
        for (int s = 0; s < Seats; s++)
        {
            if ((seats >> s & 1) == 0) continue;
            if (h.HasTruth) Seats10[s].OutOfStep = true;
            Seats10[s].Client?.Peer.Send(PlayLines.Desync(h.Tick));
            names.Append(names.Length > 0 ? "," : "").Append(s);
        }
        if (h.HasTruth) _log.LogWarning("Room {Room} desync at tick {Tick}: seats {Seats} differ from the hash most players sent", Id, h.Tick, names);
        else _log.LogWarning("Room {Room} desync at tick {Tick}: no hash sent by most of seats {Seats}", Id, h.Tick, names);
        if (!h.Reported)
        {
            h.Reported = true;
            Desynced?.Invoke();
        }
    }

    /// <summary>
    /// A client's end of match. Only seats in step vote. When all of them name one winner, that is the end. When
    /// they disagree, or most agree and the rest say nothing in time, the server replays the match itself and its
    /// world decides: a claim the world does not bear out is thrown away and its makers vote no more.
    /// </summary>
    public bool Over(int seat, int winner, long now)
    {
        if (State != Stage.Playing || winner < 0 || winner > 1) return false;
        Seats10[seat].Over = winner;
        Seats10[seat].OverAt = Turn;
        CheckOver(now);
        return true;
    }

    void CheckOver(long now)
    {
        int inStep = 0, silent = 0;
        Span<int> votes = stackalloc int[2];
        foreach (var s in Seats10)
        {
            if (s.Client == null || s.OutOfStep) continue;
            inStep++;
            if (s.Over >= 0) votes[s.Over]++;
            else silent++;
        }
        int w = votes[1] > votes[0] ? 1 : 0;
        bool most = votes[w] * 2 > inStep;
        if (inStep > 0 && silent == 0 && votes[1 - w] == 0)
        {
            End(w, "the players agree");
            return;
        }
        bool waited = false;
        if (!most) _majoritySince = -1;
        else if (_majoritySince < 0) _majoritySince = now;
        else waited = now - _majoritySince >= _o.EndVoteWaitMs;
        if ((inStep > 0 && silent == 0 || waited) && !_judging)
        {
            _judging = true;
            if (AskReplay != null) AskReplay(this, Turn);
            else Judged(Turn, -2, now);
        }
    }

    /// <summary>
    /// The winner the server's own replay found at a turn (−1: none yet, −2: the replay failed, and the votes
    /// decide as they stand).
    /// </summary>
    public void Judged(int turn, int winner, long now)
    {
        _judging = false;
        if (State != Stage.Playing) return;
        if (winner >= 0)
        {
            End(winner, "the server's replay bears the winner out");
            return;
        }
        Span<int> votes = stackalloc int[2];
        int inStep = 0;
        foreach (var s in Seats10)
        {
            if (s.Client == null || s.OutOfStep) continue;
            inStep++;
            if (s.Over >= 0) votes[s.Over]++;
        }
        if (winner == -2)
        {
            int w = votes[1] > votes[0] ? 1 : 0;
            End(votes[w] * 2 > inStep ? w : -1, "the replay failed; the votes decide");
            return;
        }
        // No winner at that turn: whoever claimed one by then is not believed again.
        var names = new StringBuilder();
        for (int s = 0; s < Seats; s++)
        {
            var seat = Seats10[s];
            if (seat.Over < 0 || seat.OverAt > turn) continue;
            seat.Over = -1;
            seat.OutOfStep = true;
            names.Append(names.Length > 0 ? "," : "").Append(s);
        }
        _majoritySince = -1;
        _log.LogWarning("Room {Room}: seats {Seats} claimed a winner that the match has not got at turn {Turn}; their votes no longer count", Id, names, turn);
        CheckOver(now);
    }

    /// <summary>Every command so far, as one list (for the replay).</summary>
    public string HistoryText()
    {
        var sb = new StringBuilder((int)Math.Min(_historyBytes + _history.Count, int.MaxValue / 2));
        foreach (var (_, cmds) in _history)
        {
            if (sb.Length > 0) sb.Append(';');
            sb.Append(cmds);
        }
        return sb.ToString();
    }

    void End(int winner, string why)
    {
        Winner = winner;
        EndReason = why;
        State = Stage.Ended;
        _log.LogInformation("Room {Room} ended at turn {Turn}, winner {Winner} ({Why}), {Commands} commands", Id, Turn, winner, why, Commands);
    }

    public bool TryDraftBan(int seat, string? hero, long now) => Draft != null && State == Stage.Draft && Draft.TryBan(seat, hero) && Changed(now);
    public bool TryDraftSelect(int seat, string hero, long now) => Draft != null && State == Stage.Draft && Draft.TrySelect(seat, hero) && Changed(now);
    public bool TryDraftLock(int seat, long now) => Draft != null && State == Stage.Draft && Draft.TryLock(seat) && Changed(now);

    bool Changed(long now)
    {
        _nextDraftLine = now;
        return true;
    }

    /// <summary>The seat whose key matches; every seat is compared in constant time.</summary>
    public int FindKey(string key)
    {
        var k = SHA256.HashData(Encoding.UTF8.GetBytes(key));
        int found = -1;
        for (int s = 0; s < Seats; s++)
        {
            var seat = Seats10[s];
            if (seat.Human && seat.KeyHash.Length == k.Length && CryptographicOperations.FixedTimeEquals(seat.KeyHash, k) && found < 0) found = s;
        }
        return found;
    }

    public void Attach(Client c, int seat, int afterTurn, long now)
    {
        var s = Seats10[seat];
        s.RejoinedAt = now;
        s.Client = c;
        s.Ready = true;
        s.LastHash = -1;    // a restarted client hashes its catch-up ticks again
        _emptySince = -1;
        c.Room = this;
        c.Seat = seat;
        if (afterTurn == 0)
        {
            // The "S" line carries a fresh key: the one just used, however it was learnt, opens the seat no more.
            s.NewKey();
            if (_journal != null && !_journal.Key(Id, seat, Convert.ToHexString(s.KeyHash))) LeaveJournal();
            c.Peer.Send(StartLine(seat));
            s.KeyText = "";
        }
        if (State == Stage.Playing) SendHistory(c.Peer, afterTurn);
    }

    /// <summary>The turns after a given one, packed into few "T" lines, ending at the current turn.</summary>
    void SendHistory(Peer p, int after)
    {
        int lo = 0, hi = _history.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (_history[mid].Turn <= after) lo = mid + 1; else hi = mid;
        }
        // A whole history (a restarted client) is packed once and kept until a turn with commands adds to it.
        List<(int Turn, string Line)> lines;
        if (lo == 0)
        {
            if (_packedFor != _history.Count)
            {
                _packed = Pack(0);
                _packedFor = _history.Count;
            }
            lines = _packed;
        }
        else lines = Pack(lo);
        int sentTurn = after;
        foreach (var (turn, line) in lines)
        {
            p.Send(line);
            sentTurn = turn;
        }
        if (sentTurn < Turn || (sentTurn == after && Turn >= after)) p.Send(TurnLine.Write(Turn, ""));
    }

    List<(int Turn, string Line)> _packed = [];
    int _packedFor = -1;

    /// <summary>The turns from history entry <paramref name="from"/> on, packed into few "T" lines.</summary>
    List<(int Turn, string Line)> Pack(int from)
    {
        var lines = new List<(int, string)>();
        var sb = new StringBuilder();
        int lastTurn = 0;
        for (int i = from; i < _history.Count; i++)
        {
            if (sb.Length > 0) sb.Append(';');
            sb.Append(_history[i].Cmds);
            lastTurn = _history[i].Turn;
            if (sb.Length >= HistoryLineChars)
            {
                lines.Add((lastTurn, TurnLine.Write(lastTurn, sb.ToString())));
                sb.Clear();
            }
        }
        if (sb.Length > 0) lines.Add((lastTurn, TurnLine.Write(lastTurn, sb.ToString())));
        return lines;
    }

    /// <summary>A client left. Before the match its seat goes to a bot; later it stays for a rejoin.</summary>
    public void Detach(Client c, long now)
    {
        if (c.Seat < 0 || Seats10[c.Seat].Client != c) return;
        var s = Seats10[c.Seat];
        s.Client = null;
        if (State == Stage.Draft)
        {
            s.Human = false;
            s.Name = "Bot";
            Draft!.MakeBot(c.Seat);
            _nextDraftLine = now;
        }
        if (Connected == 0) _emptySince = now;
        // The ones still here may already agree on the end.
        else if (State == Stage.Playing && Array.Exists(Seats10, x => x.Over >= 0)) CheckOver(now);
        c.Room = null;
        c.Seat = -1;
    }

    /// <summary>Whether the room should be dropped: ended, nobody left for too long, or overdue.</summary>
    public bool Finished(long now) =>
        State == Stage.Ended
        || (State == Stage.Draft && Connected == 0)
        || (_emptySince >= 0 && now - _emptySince >= _o.EmptyRoomMs)
        || now - CreatedAt >= (long)_o.MaxMatchMinutes * 60000;
}
