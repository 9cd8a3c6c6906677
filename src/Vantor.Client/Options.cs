/*
 * Turns the command line into one object of plain public fields, whose initialisers are the
 * defaults for whatever was not typed. Parse walks the arguments once from left to right, and its
 * switch stores each option in a field or refuses it. Rules that tie several options together are
 * checked only after the walk, so the order in which options are typed does not matter to them.
 * Bad input ends in an ArgumentException whose message says what was wrong, and the half-filled
 * object is never returned.
 */
namespace Vantor.Client;

/// <summary>Command-line options of the client. Both "-x" and "--x" spellings are accepted.</summary>
public sealed class Options
{
    /// <summary>
    /// Kept by hand: nothing ties this text to the switch in Parse or to the field defaults, so a
    /// new option, range or default has to be changed in both places. The indentation of the
    /// closing quotes is cut from each line.
    /// </summary>
    public const string Usage = """
        usage: vantor [options]
          --shot PREFIX          picture tour: menu, draft, a match with HUD, panels, aim and end (PREFIX_*.png), then quit
                                 (with --hero ID, --duel for the 1v1, --lineup for short draft waits, --aim SLOT)
          --watch PREFIX         take screenshots of a watched bot match (PREFIX_*.png), measure and quit
          --duel                 the tour or a scripted run plays the 1v1
          --red                  offline 5v5: play the first red slot
          --en, --vi             interface language
          --script win|lose      play a 1v1 by fed pointer and key events, to a win or a loss, then quit
          --seed N               match seed (default: the clock)
          --portraits DIR ids..  photograph heroes close up in every pose (DIR/id.png, DIR/id_pose_*.png)
          --hero ID              hero to follow first
          --map m1|full          the 1v1 lane (default) or the 5v5 map
          --size WxH             window size (default 1280x720; shots use 1920x1080)
          --frames N             with --shot: also measure N frames and print frame times
          --no-msaa              no multisampling (much faster on software renderers such as Xvfb's)
          --ui-shot PREFIX       picture the menus, the draft and the HUD in both languages (PREFIX_*.png) and quit
          --server URL           game server for online play (e.g. ws://127.0.0.1:5080/ws); default: the deployment's server
          --bench                start the automatic benchmark at once: a bot 5v5, nine view settings measured, the
                                 report sent to the deployment's report service
          --replaytest           play an offline 5v5 by random commands, send its match report and log, print the status, quit
          --onlinetest           join an online 5v5 as --hero (default sylra), draft and play by random commands, print the
                                 final hash and the connection's figures, upload the log and quit
                                 (with --drop to close the connection at step 30, --nolog to upload nothing,
                                 --endshot FILE for a picture at the end)
          --ws                   never try UDP: the WebSocket only
          --pose K               force every hero rig into debug pose K (1..7; 5 also shows status marks)
          --fight                with --watch --map full: eight minutes in, every hero is put in the middle of the map to fight
          --verbose              show every line of the graphics library's log
          --version              print the build version and quit
          --social URL           social service address (default: the deployment's, http://127.0.0.1:5080/api/social)
          --profile NAME         keep this account apart from the others on the machine (several players on one device)
          --socialshot FILE      save a picture of the friends screen once it has loaded, then quit
          --partytest lead|join FILE
                                 two clients meet through FILE: befriend, party up, pick heroes, queue, play the match, quit
          --replay FILE|ID|URL   watch a recorded match: a report file, or a match id or address on the match service
          --matchurl URL         where match reports are posted (default: the deployment's match service)
          --replay-shot PREFIX   with --replay: picture the replay list and the viewer at two speeds (PREFIX_*.png), then quit
          --sound-dump DIR       write every synthesised sound as DIR/NAME.wav with its length and peak level, then quit
        """;

    public string? ShotPrefix;
    public string? UiShotPrefix;
    public string? PortraitDir;
    public readonly List<string> PortraitIds = new();
    public string? Hero;
    public int Width = 1280, Height = 720;
    /// <summary>
    /// Tells a typed size from the default one, which Width and Height alone cannot do when
    /// 1280x720 is typed.
    /// </summary>
    public bool SizeGiven;
    public int Frames = 600;
    public int Pose;
    public bool FullMap;
    public bool Msaa = true;
    public bool Help, Version, Verbose;
    public string? WatchPrefix;
    public bool Duel, Lineup, Red;
    public int AimSlot = 1;
    /// <summary>
    /// -1 means neither language option was given; --vi stores 0 and --en stores 1, and the later
    /// of the two wins.
    /// </summary>
    public int Lang = -1;
    public string? Script;
    public ulong Seed;
    public string? Server;
    public bool Fight;
    public bool Bench, ReplayTest, OnlineTest, Drop, NoLog, ForceWs;
    public string? EndShot;
    public string? SoundDump;
    /// <summary>
    /// PartyRole and PartyFile are filled by the same option, so after a successful Parse both are
    /// set or both are null.
    /// </summary>
    public string? Social, Profile, SocialShot, PartyRole, PartyFile;
    public string? Replay, MatchUrl, ReplayShotPrefix;

    /// <summary>An address given on the command line: absolute http(s) or ws(s), else a usage error.</summary>
    private static string Url(string s)
    {
        if (!Uri.TryCreate(s, UriKind.Absolute, out Uri? u) || u.Scheme is not ("http" or "https" or "ws" or "wss"))
            throw new ArgumentException("not an http(s) or ws(s) address: " + s);
        // The text goes back as typed, not in the form Uri would normalise it to.
        return s;
    }

    /// <summary>
    /// An empty array gives the defaults. A repeated option overwrites its earlier value, except
    /// that portrait ids add up.
    /// </summary>
    public static Options Parse(string[] args)
    {
        var o = new Options();
        // The index is shared with Next and the portrait loop, which move it past the values they
        // take, so a value is not read again as an option.
        for (int i = 0; i < args.Length; i++)
        {
            // One dash is cut from a double one, so "--shot" and "-shot" both reach the case
            // "-shot". A word without a dash is left alone and ends in the default case.
            string a = args[i].StartsWith("--", StringComparison.Ordinal) ? args[i][1..] : args[i];
            // Takes the next argument whatever it looks like, so "--pose -1" reaches the range
            // check and gets its message. Only the end of the array counts as a missing value.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(a + " needs a value");
            switch (a)
            {
                case "-shot": o.ShotPrefix = Next(); break;
                case "-ui-shot": o.UiShotPrefix = Next(); break;
                case "-portraits":
                    // The folder comes first, then ids up to the next argument that starts with a
                    // dash: "--portraits out a b --duel" gives folder out, ids a and b, and leaves
                    // --duel to the main loop. Having no ids is refused after the walk.
                    o.PortraitDir = Next();
                    while (i + 1 < args.Length && !args[i + 1].StartsWith('-')) o.PortraitIds.Add(args[++i]);
                    break;
                case "-hero": o.Hero = Next(); break;
                case "-frames":
                    if (!int.TryParse(Next(), out o.Frames) || o.Frames < 1) throw new ArgumentException("bad frame count");
                    break;
                case "-size":
                {
                    string[] p = Next().Split('x');
                    // The length test must stay first, as it guards p[0] and p[1]. "800x600"
                    // splits into two parts; "800" gives one and "800x600x2" three, and both are
                    // refused.
                    if (p.Length != 2 || !int.TryParse(p[0], out o.Width) || !int.TryParse(p[1], out o.Height) || o.Width < 64 || o.Height < 64)
                        throw new ArgumentException("bad size, expected WxH");
                    o.SizeGiven = true;
                    break;
                }
                case "-map":
                    string map = Next();
                    if (map != "m1" && map != "full") throw new ArgumentException("map is m1 or full");
                    // Assigned rather than only switched on, so a later "--map m1" undoes an
                    // earlier "--map full".
                    o.FullMap = map == "full";
                    break;
                case "-pose":
                    if (!int.TryParse(Next(), out o.Pose) || o.Pose < 0 || o.Pose > 7) throw new ArgumentException("pose is 0..7");
                    break;
                case "-no-msaa": o.Msaa = false; break;
                case "-watch": o.WatchPrefix = Next(); break;
                case "-duel": o.Duel = true; break;
                case "-lineup": o.Lineup = true; break;
                case "-red": o.Red = true; break;
                case "-fight": o.Fight = true; break;
                case "-en": o.Lang = 1; break;
                case "-vi": o.Lang = 0; break;
                case "-aim":
                    if (!int.TryParse(Next(), out o.AimSlot) || o.AimSlot < 0 || o.AimSlot > 15) throw new ArgumentException("aim slot is 0..15");
                    break;
                case "-script":
                    o.Script = Next();
                    if (o.Script != "win" && o.Script != "lose") throw new ArgumentException("script is win or lose");
                    break;
                case "-seed":
                    // The parse itself refuses "-1" and anything above the 64-bit unsigned range.
                    if (!ulong.TryParse(Next(), out o.Seed)) throw new ArgumentException("bad seed");
                    break;
                case "-server": o.Server = Next(); break;
                case "-sound-dump": o.SoundDump = Next(); break;
                case "-bench": o.Bench = true; break;
                case "-replaytest": o.ReplayTest = true; break;
                case "-onlinetest": o.OnlineTest = true; break;
                case "-drop": o.Drop = true; break;
                case "-nolog": o.NoLog = true; break;
                case "-ws": o.ForceWs = true; break;
                case "-endshot": o.EndShot = Next(); break;
                case "-social": o.Social = Url(Next()); break;
                case "-profile":
                    o.Profile = Next();
                    // The name becomes part of a settings key: keep it to plain characters.
                    if (o.Profile.Length is 0 or > 32 || !o.Profile.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-'))
                        throw new ArgumentException("a profile name is 1..32 letters, digits, '_' or '-'");
                    break;
                case "-socialshot": o.SocialShot = Next(); break;
                case "-partytest":
                    // Only the exact word "lead" leads; any other word is stored as "join". The
                    // role must be read before the file, since each Next moves on by one argument.
                    o.PartyRole = Next() == "lead" ? "lead" : "join";
                    o.PartyFile = Next();
                    break;
                case "-replay": o.Replay = Next(); break;
                case "-matchurl":
                    o.MatchUrl = Next();
                    // Narrower than the Url helper: ws and wss are refused here, because reports
                    // are posted over HTTP.
                    if (!Uri.TryCreate(o.MatchUrl, UriKind.Absolute, out Uri? mu) || mu.Scheme is not ("http" or "https"))
                        throw new ArgumentException("--matchurl needs an http or https address");
                    break;
                case "-replay-shot": o.ReplayShotPrefix = Next(); break;
                // Only sets a flag; the arguments after it are still parsed and can still throw.
                case "-h" or "-help": o.Help = true; break;
                case "-version": o.Version = true; break;
                case "-verbose": o.Verbose = true; break;
                // Quotes args[i] rather than the shortened form, so the message shows the option
                // as it was typed.
                default: throw new ArgumentException("unknown option " + args[i]);
            }
        }
        // Counts the modes asked for, not the arguments: "--bench --watch out" gives 2 and is
        // refused, while "--bench --bench" gives 1. A new exclusive mode needs a term here and its
        // name in the message below.
        int modes = (o.Bench ? 1 : 0) + (o.ReplayTest ? 1 : 0) + (o.OnlineTest ? 1 : 0) + (o.PartyRole != null ? 1 : 0)
            + (o.SocialShot != null ? 1 : 0) + (o.ShotPrefix != null ? 1 : 0) + (o.WatchPrefix != null ? 1 : 0) + (o.Script != null ? 1 : 0);
        if (modes > 1) throw new ArgumentException("choose one of --bench, --replaytest, --onlinetest, --partytest, --socialshot, --shot, --watch, --script");
        // Checked after the walk so that "--drop --onlinetest" works as well as the other order.
        if ((o.Drop || o.NoLog) && !o.OnlineTest) throw new ArgumentException("--drop and --nolog go with --onlinetest");
        if (o.PortraitDir != null && o.PortraitIds.Count == 0) throw new ArgumentException("--portraits needs at least one hero id");
        return o;
    }
}
