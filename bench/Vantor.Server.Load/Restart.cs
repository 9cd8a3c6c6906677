/*
 * Plays a match over ten WsLine connections, picks a turn that all ten have received, kills the
 * server and starts another on the same port and data folder. The lines each connection keeps in
 * Seen are the evidence: CommandsUpTo reads the commands from them, and Hash replays those into a
 * fresh world. Lines enter Seen only when Expect takes them, so the waits and drains must come
 * before any comparison.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using Vantor.Protocol;
using Vantor.Scenarios;

/// <summary>
/// A server killed (SIGKILL) in the middle of a ten-player match and started again on the same data folder:
/// every player rejoins (half as a restarted client, half reconnecting where it was), and the world each
/// would step to from the turns it got before the kill and after the rejoin has the same hash.
/// </summary>
static class Restart
{
    /// <summary>
    /// Returns 0 only if both hashes agree and all five restarted clients got identical commands,
    /// else 1. Needs at least ten heroes, one per player.
    /// </summary>
    public static async Task<int> Run(string exe, string[] heroes, string version)
    {
        var content = Vantor.Content.GameContent.Load();
        int port = Vantor.Testing.LoopbackPort.Free();
        string data = Path.Combine(Path.GetTempPath(), "vantor-server-restart-" + port);
        string url = $"ws://127.0.0.1:{port}/ws";
        string[] extra = ["--Server:Draft=false", "--Server:MatchWaitMs=60000"];
        var server = ServerProcess.Start(exe, port, data, true, extra);
        try
        {
            var players = new WsLine[10];
            for (int i = 0; i < 10; i++)
            {
                players[i] = await WsLine.Connect(url);
                await players[i].Send($"J 5 {heroes[i]} {version} - 1 Player{i}");
            }
            var starts = new string[10][];
            // Fields used later: 3 and 4 give the unit, 8 the key and 9 the room for rejoining,
            // and 1, 5, 6 and 7 rebuild the match.
            for (int i = 0; i < 10; i++) starts[i] = players[i].Expect(l => l.StartsWith("S ")).Split(' ');
            foreach (var p in players) await p.Send("R");
            var rng = new Random(7);
            var play = Stopwatch.StartNew();
            while (play.Elapsed.TotalSeconds < 6)
            {
                int i = rng.Next(10);
                // Fields 3 and 4 combine into one unit number: 1 and 2 give 1 * 5 + 2 = 7.
                int unit = int.Parse(starts[i][3]) * 5 + int.Parse(starts[i][4]);
                await players[i].Send($"C 2 {unit} {rng.Next(-50000, 50000)} {rng.Next(-50000, 50000)} 0 0 0 0");
                await Task.Delay(150);
            }
            // A turn every player has been sent: the worlds to compare are stepped to it.
            int atKill = int.MaxValue;
            foreach (var p in players)
            {
                int last = 0;
                foreach (var l in Drain(p)) if (TurnLine.TryRead(l, out int t, out _)) last = t;
                // The lowest last turn wins: with 88, 90 and 91 the worlds are compared at 88, as
                // a later turn would be missing for someone. A player with no turn line makes it
                // 0.
                atKill = Math.Min(atKill, last);
            }
            server.Kill(); // SIGKILL: no goodbye, no flush, no drain
            server.WaitForExit();
            Console.WriteLine($"killed the server (pid {server.Id}) at turn {atKill} with {players[0].CommandsUpTo(atKill).Count} commands played");

            var sw = Stopwatch.StartNew();
            // Reassigned so that the finally block stops the new process.
            server = ServerProcess.Start(exe, port, data, true, extra);
            Console.WriteLine($"server up again after {sw.ElapsedMilliseconds} ms (pid {server.Id})");
            var back = new WsLine[10];
            var rejoined = new double[10];
            for (int i = 0; i < 10; i++)
            {
                back[i] = await WsLine.Connect(url);
                string room = starts[i][9], key = starts[i][8];
                // Even players claim to have nothing (0), so their turns must come from the start;
                // odd ones name the last shared turn.
                await back[i].Send($"RJ {room} {key} {(i % 2 == 0 ? 0 : atKill)}");
            }
            int same = 0;
            for (int i = 0; i < 10; i++)
            {
                if (i % 2 == 0) back[i].Expect(l => l.StartsWith("S "));
                // Turn lines passed over on the way also land in Seen, which the comparison below
                // needs.
                back[i].Expect(l => TurnLine.TryRead(l, out int t, out _) && t > atKill); // the match goes on past the kill
                rejoined[i] = sw.Elapsed.TotalMilliseconds;
                // Odd players are left out because they asked only for what follows atKill.
                if (i % 2 == 0 && back[i].CommandsUpTo(atKill).SequenceEqual(players[i].CommandsUpTo(atKill))) same++;
            }
            var s0 = starts[0];
            ulong Hash(IEnumerable<string> cmds)
            {
                var m = new MatchSetup(content, 5, ulong.Parse(s0[1]), s0[6].Split(','), s0[7].Split(','), int.Parse(s0[5])).Build();
                Vantor.Sim.Commands.Replay(m.World, Vantor.Sim.Commands.Load(string.Join(';', cmds)), atKill);
                return m.World.Hash();
            }
            // Player 0 rejoined from 0, so back[0] holds the full command list.
            ulong before = Hash(players[0].CommandsUpTo(atKill)), after = Hash(back[0].CommandsUpTo(atKill));
            Console.WriteLine($"all 10 rejoined (5 as restarted clients, 5 reconnecting), each getting turns past the kill, the last {rejoined.Max():F0} ms after the restart began");
            Console.WriteLine($"restarted clients got the very commands they had before the kill: {same} of 5");
            Console.WriteLine($"world hash at tick {atKill}: before the kill {before:x16}, from the turns after the rejoin {after:x16} ({(before == after ? "same" : "DIFFERENT")})");
            foreach (var p in players) await p.DisposeAsync();
            foreach (var b in back) await b.DisposeAsync();
            return before == after && same == 5 ? 0 : 1;
        }
        finally
        {
            try { server.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            server.WaitForExit(5000);
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    static List<string> Drain(WsLine l)
    {
        // Nothing matches, so Expect takes lines for 300 ms in total, or until the connection
        // closes, and then throws.
        try { l.Expect(_ => false, 300); } catch (TimeoutException) { }
        return l.Seen;
    }
}
