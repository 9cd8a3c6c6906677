using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;
using Vantor.Server.Peers;

namespace Vantor.Server.Game;

/// <summary>What a journal holds of one running room: enough to go on with it after a restart.</summary>
public sealed class RoomRecord
{
    public int Id;
    public ulong Seed;
    public int HumanMask;
    public string[] Blue = new string[5], Red = new string[5];
    public string[] Names = new string[Room.Seats];
    /// <summary>Hex SHA-256 of each seat's rejoin key, "" for a bot's seat.</summary>
    public string[] KeyHashes = new string[Room.Seats];
    /// <summary>Turns released with commands, in order, and the last turn released.</summary>
    public readonly List<(int Turn, string Cmds)> History = [];
    public int Turn;
}

/// <summary>
/// One append-only text file per running room under the data folder: its seed, line-ups, names and
/// key hashes, then every turn as it is released. The hub hands records over and never waits on the
/// disk: a thread of its own writes them, and a turn line goes out to the players only once its
/// record is in the file, so a server killed at any moment never restarts behind what a player saw.
/// If the writer falls behind (a stalled disk), the room leaves the journal and plays on without it.
/// </summary>
public sealed class RoomJournal : IDisposable
{
    readonly record struct Item(int Room, string? Text, Peer[]? To, string? Line, bool End);

    readonly string _folder;
    readonly ILogger _log;
    readonly int _maxQueued;
    readonly ConcurrentQueue<Item> _queue = new();
    readonly AutoResetEvent _wake = new(false);
    readonly Dictionary<int, StreamWriter> _files = [];
    readonly Thread _thread;
    volatile bool _stop;
    int _queued;
    long _written, _refused;

    public RoomJournal(string dataFolder, ILogger log, int maxQueued = 50_000)
    {
        _folder = Path.Combine(dataFolder, "rooms");
        Directory.CreateDirectory(_folder);
        _log = log;
        _maxQueued = maxQueued;
        _thread = new Thread(Run) { Name = "vantor-journal", IsBackground = true };
        _thread.Start();
    }

    /// <summary>Records written, and records refused because the writer was too far behind.</summary>
    public long Written => Interlocked.Read(ref _written);
    public long Refused => Interlocked.Read(ref _refused);

    string FileOf(int room) => Path.Combine(_folder, "room-" + room.ToString(CultureInfo.InvariantCulture) + ".txt");

    /// <summary>A room that starts: its fixed facts. False when the writer is too far behind to take it.</summary>
    public bool Begin(RoomRecord r)
    {
        var sb = new StringBuilder();
        sb.Append("room ").Append(r.Id).Append(' ').Append(r.Seed).Append(' ').Append(r.HumanMask).Append('\n');
        sb.Append("blue ").AppendJoin(',', r.Blue).Append('\n');
        sb.Append("red ").AppendJoin(',', r.Red).Append('\n');
        for (int s = 0; s < Room.Seats; s++)
            sb.Append("seat ").Append(s).Append(' ').Append(r.KeyHashes[s].Length > 0 ? r.KeyHashes[s] : "-").Append(' ').Append(r.Names[s]).Append('\n');
        return Put(new Item(r.Id, sb.ToString(), null, null, false));
    }

    /// <summary>A seat's new rejoin key (its hash).</summary>
    public bool Key(int room, int seat, string keyHash) =>
        Put(new Item(room, "key " + seat.ToString(CultureInfo.InvariantCulture) + " " + keyHash + "\n", null, null, false));

    /// <summary>
    /// A released turn. Its line goes to <paramref name="to"/> once the record is written. False when the
    /// writer is too far behind: the caller then sends the line itself and ends the room's journal.
    /// </summary>
    public bool Turn(int room, int turn, string cmds, Peer[] to, string line)
    {
        string text = cmds.Length > 0
            ? "t " + turn.ToString(CultureInfo.InvariantCulture) + " " + cmds + "\n"
            : "t " + turn.ToString(CultureInfo.InvariantCulture) + "\n";
        return Put(new Item(room, text, to, line, false));
    }

    /// <summary>The room is over (or left the journal): its file goes.</summary>
    public void End(int room)
    {
        Interlocked.Increment(ref _queued); // an end is always taken, so a file is never left behind
        _queue.Enqueue(new Item(room, null, null, null, true));
        _wake.Set();
    }

    bool Put(Item item)
    {
        if (Interlocked.Increment(ref _queued) > _maxQueued)
        {
            Interlocked.Decrement(ref _queued);
            Interlocked.Increment(ref _refused);
            return false;
        }
        _queue.Enqueue(item);
        _wake.Set();
        return true;
    }

    void Run()
    {
        var touched = new HashSet<StreamWriter>();
        var sends = new List<Item>();
        while (true)
        {
            bool stopping = _stop;
            _wake.WaitOne(stopping ? 0 : 50);
            while (_queue.TryDequeue(out var it))
            {
                Interlocked.Decrement(ref _queued);
                // A journal that cannot be written costs the restart of that room, never the running match.
                try { Write(it, touched); }
                catch (Exception e) { _log.LogError(e, "Journal of room {Room} failed", it.Room); }
                if (it.Line != null) sends.Add(it);
                if (sends.Count >= 512) Flush(touched, sends);
            }
            Flush(touched, sends);
            if (stopping) break;
        }
        foreach (var w in _files.Values) w.Dispose();
        _files.Clear();
    }

    void Write(Item it, HashSet<StreamWriter> touched)
    {
        if (it.End)
        {
            if (_files.Remove(it.Room, out var done))
            {
                touched.Remove(done);
                done.Dispose();
            }
            File.Delete(FileOf(it.Room));
            return;
        }
        if (!_files.TryGetValue(it.Room, out var w))
        {
            var fs = new FileStream(FileOf(it.Room), FileMode.Append, FileAccess.Write, FileShare.Read, 4096);
            _files[it.Room] = w = new StreamWriter(fs, new UTF8Encoding(false)) { AutoFlush = false };
        }
        w.Write(it.Text);
        touched.Add(w);
        Interlocked.Increment(ref _written);
    }

    // Into the operating system's hands (a killed process loses nothing after this), then the lines go out.
    void Flush(HashSet<StreamWriter> touched, List<Item> sends)
    {
        foreach (var w in touched)
        {
            try { w.Flush(); }
            catch (Exception e) { _log.LogError(e, "Journal flush failed"); }
        }
        touched.Clear();
        foreach (var s in sends)
            foreach (var p in s.To!) p.Send(s.Line!);
        sends.Clear();
    }

    /// <summary>Every room journal in the folder that reads whole; a damaged one is reported and left out.</summary>
    public static List<RoomRecord> Load(string dataFolder, ILogger log)
    {
        var rooms = new List<RoomRecord>();
        string folder = Path.Combine(dataFolder, "rooms");
        if (!Directory.Exists(folder)) return rooms;
        foreach (var file in Directory.GetFiles(folder, "room-*.txt").Order(StringComparer.Ordinal))
        {
            try
            {
                // A record cut short (the process died while writing it) is not yet a record.
                string text = File.ReadAllText(file, Encoding.UTF8);
                int end = text.LastIndexOf('\n') + 1;
                if (Read(text[..end].Split('\n')) is { } r) rooms.Add(r);
                else log.LogWarning("Room journal {File} is incomplete; left out", file);
            }
            catch (Exception e) when (e is IOException or FormatException or OverflowException or IndexOutOfRangeException)
            {
                log.LogWarning("Room journal {File} cannot be read ({Why}); left out", file, e.Message);
            }
        }
        return rooms;
    }

    static RoomRecord? Read(string[] lines)
    {
        var r = new RoomRecord();
        int seats = 0;
        bool head = false;
        foreach (var line in lines)
        {
            if (line.Length == 0) continue;
            var f = line.Split(' ', 4);
            var ci = CultureInfo.InvariantCulture;
            switch (f[0])
            {
                case "room":
                    r.Id = int.Parse(f[1], ci);
                    r.Seed = ulong.Parse(f[2], ci);
                    r.HumanMask = int.Parse(f[3], ci);
                    head = true;
                    break;
                case "blue": r.Blue = f[1].Split(','); break;
                case "red": r.Red = f[1].Split(','); break;
                case "seat":
                    int s = int.Parse(f[1], ci);
                    r.KeyHashes[s] = f[2] == "-" ? "" : f[2];
                    r.Names[s] = f.Length > 3 ? f[3] : "";
                    seats |= 1 << s;
                    break;
                case "key":
                    r.KeyHashes[int.Parse(f[1], ci)] = f[2];
                    break;
                case "t":
                    var t = line.Split(' ', 3);
                    int turn = int.Parse(t[1], ci);
                    if (turn < r.Turn) return null;
                    r.Turn = turn;
                    if (t.Length > 2 && t[2].Length > 0) r.History.Add((turn, t[2]));
                    break;
                default:
                    return null;
            }
        }
        return head && seats == (1 << Room.Seats) - 1 && r.Blue.Length == 5 && r.Red.Length == 5 ? r : null;
    }

    public void Dispose()
    {
        _stop = true;
        _wake.Set();
        _thread.Join(5000);
    }
}
