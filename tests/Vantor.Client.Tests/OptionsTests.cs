/*
 * Checks how Options.Parse turns a command line into settings and which lines it refuses, and how
 * RaylibLog sorts the messages of raylib and GLFW. Parsing either returns a filled Options or
 * throws ArgumentException, so a bad line never yields a half-filled result.
 */
namespace Vantor.Client.Tests;

public class OptionsTests
{
    /// <summary>
    /// The first word after --portraits is the folder, and the words after it are hero ids until
    /// one starts with a dash. Giving --size also sets SizeGiven.
    /// </summary>
    [Fact]
    public void Both_spellings_and_portrait_ids_up_to_the_next_option()
    {
        Options o = Options.Parse(["-shot", "out/s", "--portraits", "dir", "aldren", "sylra", "--size", "800x600", "--map", "full"]);
        Assert.Equal("out/s", o.ShotPrefix);
        Assert.Equal("dir", o.PortraitDir);
        Assert.Equal(["aldren", "sylra"], o.PortraitIds);
        Assert.Equal((800, 600), (o.Width, o.Height));
        Assert.True(o.FullMap && o.SizeGiven);
    }

    /// <summary>
    /// Options such as -drop only make sense beside a test mode, so they are parsed together with
    /// -onlinetest here; --drop alone is refused below.
    /// </summary>
    [Fact]
    public void Test_modes_take_their_companions_and_hand_on_the_others()
    {
        Options o = Options.Parse(["-onlinetest", "-hero", "brakk", "-drop", "-nolog", "-ws", "-endshot", "end.png",
            "-matchurl", "http://h:1/api/match", "-social", "https://s", "-profile", "two"]);
        Assert.True(o.OnlineTest && o.Drop && o.NoLog && o.ForceWs);
        Assert.Equal(("brakk", "end.png", "http://h:1/api/match", "https://s", "two"), (o.Hero, o.EndShot, o.MatchUrl, o.Social, o.Profile));
        Options p = Options.Parse(["-partytest", "lead", "/tmp/party"]);
        Assert.Equal(("lead", "/tmp/party"), (p.PartyRole, p.PartyFile));
        Assert.True(Options.Parse(["-bench"]).Bench);
        Assert.True(Options.Parse(["--replaytest"]).ReplayTest);
    }

    /// <summary>
    /// The cases cover missing values, malformed or out-of-range ones, unknown options and bad
    /// combinations. For example, 12x lacks a height, 10x10 is well formed but still refused,
    /// --bench and --replaytest exclude each other, and --partytest needs a file after its role.
    /// </summary>
    [Theory]
    [InlineData("--portraits", "dir")]
    [InlineData("--size", "12x")]
    [InlineData("--size", "10x10")]
    [InlineData("--pose", "8")]
    [InlineData("--map", "huge")]
    [InlineData("--frames", "0")]
    [InlineData("--shot")]
    [InlineData("--bogus")]
    [InlineData("--off", "models")]
    [InlineData("--bench", "--replaytest")]
    [InlineData("--drop")]
    [InlineData("--onlinetest", "--matchurl", "file:///etc/passwd")]
    [InlineData("--social", "not an address")]
    [InlineData("--profile", "../x")]
    [InlineData("--partytest", "lead")]
    public void Bad_command_lines_are_refused(params string[] args)
        => Assert.Throws<ArgumentException>(() => Options.Parse(args));
}

public sealed class RaylibLogTests
{
    /// <summary>
    /// Levels follow raylib: 3 is info, 4 a warning and 5 an error. Only the known glyph size
    /// warning is held back at level 4; the shader warning still shows.
    /// </summary>
    [Theory]
    [InlineData(4, "FONT: Character [0x00001eb6] size is bigger than expected font size", false, false)]
    [InlineData(4, "FONT: Character [0x00001eb6] size is bigger than expected font size", true, true)]
    [InlineData(4, "SHADER: [ID 3] Failed to link shader program", false, true)]
    [InlineData(3, "TEXTURE: [ID 7] Texture loaded successfully", false, false)]
    [InlineData(5, "FONT: Unable to load font file", false, true)]
    public void Font_size_warnings_and_chatter_show_only_when_verbose(int level, string text, bool verbose, bool shown)
        => Assert.Equal(shown, Vantor.Client.Platform.RaylibLog.Shown(level, text, verbose));

    /// <summary>
    /// Both texts are GLFW errors, so the code has to tell them apart by content: a missing display
    /// says nothing about the OpenGL version.
    /// </summary>
    [Theory]
    [InlineData("GLFW: Error: 65543 Description: GLX: Failed to create context: GLXBadFBConfig", true)]
    [InlineData("GLFW: Error: 65544 Description: X11: The DISPLAY environment variable is missing", false)]
    public void Only_an_unavailable_context_version_means_no_OpenGL_33(string text, bool none)
        => Assert.Equal(none, Vantor.Client.Platform.RaylibLog.MeansNoGl33(text));
}
