/*
 * Checks the language lookup and the settings store that remembers the player's choice. LocTests
 * covers fixed texts, content names with their fallback, the language picked at construction and
 * its survival through a file. SettingsTests covers the round trip, damaged files and file
 * permissions. xUnit builds a new instance for each test, so each works under its own temporary
 * directory, which Dispose removes.
 */
using Vantor.Client.Text;
using Vantor.Sim;

namespace Vantor.Client.Tests;

public sealed class LocTests : IDisposable
{
    /// <summary>
    /// Only a name at this point. Many tests never write to it, which is why Dispose asks whether
    /// it exists.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vantor-loc-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Entry 0 is the name and entry 1 the description. The gaps drive the fallbacks: boots has an
    /// empty description, bash has none, and the talent has a number where its name belongs.
    /// </summary>
    private const string En = """
        { "hero:aldren": ["Aldren Ironshield", "An initiator tank."],
          "item:boots": ["Boots", ""],
          "abl:bash": ["Shield Bash"],
          "tal:bash": [7, "Stuns longer."] }
        """;

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Fact]
    public void Table_holds_every_fixed_text_once_with_its_spaces()
    {
        // An exact count, so adding or removing a fixed text means changing this number too. The
        // spaces in the keys below are part of the lookup.
        Assert.Equal(311, Loc.Ui.Count);
        Assert.Equal("BAN  ", Loc.Ui["CẤM  "]);
        Assert.Equal(" gold   LH ", Loc.Ui[" vàng   LH "]);
        Assert.Equal("Loading… icons", Loc.Ui["Đang tải… icon"]);
    }

    /// <summary>
    /// Keys match exactly, case included: "THOÁT" becomes "LEAVE" in English, while "thoát" is no
    /// key and comes back unchanged, as player names and numbers do.
    /// </summary>
    [Theory]
    [InlineData(Loc.En, "THOÁT", "LEAVE")]
    [InlineData(Loc.Vi, "THOÁT", "THOÁT")]
    [InlineData(Loc.En, "Minh Anh", "Minh Anh")]
    [InlineData(Loc.Vi, "1234", "1234")]
    [InlineData(Loc.En, "thoát", "thoát")]
    public void T_translates_only_table_keys_in_English(int lang, string vi, string shown)
    {
        var loc = new Loc();
        loc.Set(lang);
        Assert.Equal(shown, loc.T(vi));
    }

    [Fact]
    public void Content_falls_back_to_the_Vietnamese_text_when_missing_empty_or_not_text()
    {
        var loc = new Loc(En, null, "en_GB.UTF-8");
        Assert.Equal(Loc.En, loc.Lang);
        var hero = new UnitDef { Id = "aldren", Name = "Aldren Khiên Sắt", Kind = UnitDef.Hero };
        var creep = new UnitDef { Id = "aldren", Name = "Lính", Kind = UnitDef.Creep };
        var boots = new ItemDef { Id = "boots", Name = "Giày", Description = "Chạy nhanh hơn." };
        var bash = new AbilityDef { Id = "bash", Name = "Đập khiên", Description = "Làm choáng.", Talent = new TalentDef { Name = "Choáng lâu", Description = "Lâu hơn." } };
        Assert.Equal("Aldren Ironshield", loc.Name(hero));
        // The creep shares the hero's id but keeps its own name, so the kind of unit takes part in
        // the lookup and not the id alone.
        Assert.Equal("Lính", loc.Name(creep));
        Assert.Equal("Boots", loc.Name(boots));
        Assert.Equal("Chạy nhanh hơn.", loc.Desc(boots));
        Assert.Equal("Shield Bash", loc.Name(bash));
        Assert.Equal("Làm choáng.", loc.Desc(bash));
        // The talent is found under its ability's id. Each entry falls back by itself: the number
        // 7 gives way to the Vietnamese name, while the description beside it is still used.
        Assert.Equal("Choáng lâu", loc.Name(bash.Talent, bash));
        Assert.Equal("Stuns longer.", loc.Desc(bash.Talent, bash));
        Assert.Equal("Không có", loc.Content("item:nothing", 0, "Không có"));
        // Switching works on the same object, with no need to load the content again.
        loc.Set(Loc.Vi);
        Assert.Equal("Aldren Khiên Sắt", loc.Name(hero));
        Assert.Equal("Giày", loc.Name(boots));
    }

    /// <summary>
    /// "vi" counts only alone or with a region after it: "vie" shares the first letters and still
    /// gives English, as does an empty name.
    /// </summary>
    [Theory]
    [InlineData("vi_VN.UTF-8", Loc.Vi)]
    [InlineData("vi", Loc.Vi)]
    [InlineData("en_US.UTF-8", Loc.En)]
    [InlineData("", Loc.En)]
    [InlineData("vie", Loc.En)]
    public void Without_a_stored_choice_the_system_language_decides(string system, int lang)
    {
        Assert.Equal(lang, new Loc(En, new Settings(null), system).Lang);
    }

    [Fact]
    public void Set_bumps_the_version_once_and_the_choice_survives_a_restart()
    {
        string path = Path.Combine(_dir, "vantor", "settings.json");
        var s = Settings.Load(path);
        var loc = new Loc(En, s, "en_US");
        int v = loc.Version;
        // The two language constants add up to 1, so this flips from English to Vietnamese. Save
        // is never called here; Set has to store the choice itself.
        loc.Set(1 - loc.Lang);
        Assert.Equal(v + 1, loc.Version);
        Assert.Equal(Loc.Vi, loc.Lang);
        Assert.False(File.Exists(path + ".tmp"));
        // The system language is still English, so Vietnamese can only come from the stored file.
        var again = new Loc(En, Settings.Load(path), "en_US");
        Assert.Equal(Loc.Vi, again.Lang);
        Assert.Equal("CHỌN", again.T("CHỌN"));
    }
}

public sealed class SettingsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vantor-set-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Fact]
    public void Values_round_trip_and_unreadable_files_start_empty()
    {
        // Neither the file nor its folder exists yet: Load must cope with that and Save must
        // create the path.
        string path = Path.Combine(_dir, "a", "settings.json");
        var s = Settings.Load(path);
        s.Set("account_token", "tôi \"x\"");
        s.SetInt("server_index", 2);
        Assert.True(s.Save());
        var r = Settings.Load(path);
        Assert.Equal("tôi \"x\"", r.Get("account_token"));
        Assert.Equal(2, r.GetInt("server_index", 0));
        Assert.Equal(7, r.GetInt("missing", 7));
        File.WriteAllText(path, "{ not json");
        Assert.False(Settings.Load(path).Has("server_index"));
        // Valid JSON of the wrong shape, an array where an object is expected, must also load as
        // empty settings rather than throw.
        File.WriteAllText(path, "[1, 2]");
        Assert.False(Settings.Load(path).Has("server_index"));
    }

    [Fact]
    public void The_file_holding_tokens_is_private_to_the_player()
    {
        // Unix file modes can't be read on Windows, where GetUnixFileMode throws.
        if (OperatingSystem.IsWindows()) return;
        string path = Path.Combine(_dir, "settings.json");
        var s = Settings.Load(path);
        s.Set("rejoin", "room key 0");
        Assert.True(s.Save());
        // Equality rather than a flag test, so any permission for group or others fails it.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }
}
