/*
 * Checks the content command against the embedded documents and against a temp folder of copies
 * that a test may break. The constructor writes the copies, Run calls ContentCommand.Check with
 * string writers as its output, and Dispose deletes the folder. xUnit builds a new instance for
 * each test case, so damage done in one case does not reach the next.
 */
using Vantor.Cli;
using Vantor.Content;

namespace Vantor.Cli.Tests;

public sealed class ContentCommandTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vantor-content-" + Guid.NewGuid().ToString("N"));

    public ContentCommandTests()
    {
        Directory.CreateDirectory(_dir);
        foreach (string name in GameContent.Documents) File.WriteAllText(Path.Combine(_dir, name + ".json"), GameContent.Read(name));
    }

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// The first argument is taken as the folder whatever it says, so "--strict" must come after
    /// one. No arguments give a null folder.
    /// </summary>
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        string? dir = args.Length > 0 ? args[0] : null;
        int code = ContentCommand.Check(dir, args.Contains("--strict"), output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void Embedded_and_copied_documents_pass_with_a_report()
    {
        var (code, output, error) = Run();
        Assert.Equal(0, code);
        Assert.Equal("", error);
        Assert.Contains("heroes (", output);
        // This is a substring match on a count, so content that starts or stops using an action
        // type needs a new number here.
        Assert.Contains("action types: used 16", output);
        Assert.Contains("trigger conditions: used", output);
        Assert.Contains("content check: ok", output);
        Assert.Equal(0, Run(_dir).Code);
        Assert.Equal(0, Run(_dir, "--strict").Code);
    }

    [Theory]
    [InlineData("effects", "\"stacking\"", "\"stacking\" 1, ", "JSON lỗi ở vị trí ")]
    [InlineData("balance", "\"ghost_magic_amp\"", "\"ghost_magic_amp_old\"", "ghost_magic_amp")]
    [InlineData("abilities", "\"apply_effect_action\", \"target\": 0, \"effect\": \"aldren_bulwark\"", "\"apply_effect_action\", \"target\": 0, \"effect\": \"no_such_effect\"", "Không có hiệu ứng: no_such_effect")]
    [InlineData("effects", "\"value\": \"-armor_loss\"", "\"value\": \"-armor_loss +\"", "Biểu thức sai: \"-armor_loss +\": thiếu vế")]
    [InlineData("effects", "\"event\": \"attack_landed\"", "\"event\": \"attack_landeded\"", "problem")]
    public void A_broken_copy_fails_with_the_loader_message(string doc, string find, string replace, string message)
    {
        string path = Path.Combine(_dir, doc + ".json");
        string text = File.ReadAllText(path);
        // Stops a stale row here with a clear message; ReplaceFirst would otherwise get -1 from
        // IndexOf and throw in Substring.
        Assert.Contains(find, text);
        File.WriteAllText(path, ReplaceFirst(text, find, replace));
        var (code, output, error) = Run(_dir);
        Assert.Equal(1, code);
        Assert.Contains(message, output + error);
        Assert.DoesNotContain("content check: ok", output);
    }

    [Fact]
    public void Missing_folder_or_document_fails()
    {
        // A missing folder gives 2, a document missing from an existing folder gives 1.
        Assert.Equal(2, Run(Path.Combine(_dir, "nope")).Code);
        File.Delete(Path.Combine(_dir, "camps.json"));
        Assert.Equal(1, Run(_dir).Code);
    }

    [Fact]
    public void Command_is_registered_under_content_check()
    {
        // Parsing alone proves the registration; the command is not invoked.
        var result = Program.Build().Parse(new[] { "content", "check", "--dir", _dir });
        Assert.Empty(result.Errors);
    }

    private static string ReplaceFirst(string s, string find, string replace)
    {
        int at = s.IndexOf(find, StringComparison.Ordinal);
        return s.Substring(0, at) + replace + s.Substring(at + find.Length);
    }
}
