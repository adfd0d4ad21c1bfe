/*
 * Checks how preferences are written to disk, read back and recovered when the file or an entry is
 * bad. Each test has its own temporary folder and runtime context, because xUnit makes a new
 * instance of the class for every case. A second JsonFilePreferences on the same path stands for
 * the next start of the program, and the log sink counts the warnings a load or a read gave.
 */
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Logging;
using Zarnfall.Runtime.Storage;

namespace Zarnfall.Runtime.Tests.Storage;

public sealed class JsonFilePreferencesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zarnfall-prefs-").FullName;
    private readonly CaptureLogSink _log = new();
    private readonly RuntimeContext _ctx;

    public JsonFilePreferencesTests()
    {
        // The preferences objects are given no logger, so their warnings reach _log through this
        // context, which has to exist before a test creates them.
        _ctx = new RuntimeContext(new RuntimeOptions { Logger = new Logger(_log), DataFolder = _dir, CacheFolder = _dir });
    }

    private string PathOf => System.IO.Path.Combine(_dir, "preferences.json");

    public void Dispose()
    {
        // The context was given this folder for data and cache, so it is disposed before the
        // folder is deleted.
        _ctx.Dispose();
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void Typed_entries_survive_a_save_and_reload()
    {
        var p = new JsonFilePreferences(PathOf);
        p.SetInt("Zarn", 120);
        p.SetFloat("Volume", 0.25f);
        p.SetString("Name", "Ada \"the\" player ✓");
        p.SetInt("Gone", 1);
        p.DeleteKey("Gone");
        Assert.True(p.Save());

        // A fresh object has nothing in memory from p, so these values can only come from the
        // file.
        var q = new JsonFilePreferences(PathOf);
        Assert.Equal(120, q.GetInt("Zarn"));
        Assert.Equal(0.25f, q.GetFloat("Volume"));
        Assert.Equal("Ada \"the\" player ✓", q.GetString("Name"));
        Assert.False(q.HasKey("Gone"));
        Assert.Equal(7, q.GetInt("Missing", 7));
        Assert.Equal(0, _log.Count(LogLevel.Warning));
    }

    [Fact]
    public void Reading_an_entry_as_the_wrong_kind_gives_the_default_with_one_warning()
    {
        var p = new MemoryPreferences();
        p.SetString("Zarn", "lots");
        Assert.Equal(5, p.GetInt("Zarn", 5));
        // The second read repeats the first on purpose: it must give the default again without
        // adding to the warning count.
        Assert.Equal(5, p.GetInt("Zarn", 5));
        Assert.Equal(1, _log.Count(LogLevel.Warning));
        Assert.True(_log.Contains(LogLevel.Warning, "'Zarn'"));
    }

    [Fact]
    public void A_write_interrupted_before_the_rename_leaves_the_previous_file_intact()
    {
        var p = new JsonFilePreferences(PathOf);
        p.SetInt("Score", 1);
        p.Save();
        string before = File.ReadAllText(PathOf);

        p.SetInt("Score", 2);
        // The hook throws inside Save, before the file is replaced. Save turns the exception into
        // a false result, and the old text with score 1 stays on disk.
        p.BeforeReplace = () => throw new IOException("power cut");
        Assert.False(p.Save());

        Assert.Equal(before, File.ReadAllText(PathOf));
        Assert.Equal(1, new JsonFilePreferences(PathOf).GetInt("Score"));
        p.BeforeReplace = null;
        // The failed save did not lose the value in memory, so saving again without the hook
        // writes 2.
        Assert.True(p.Save());
        Assert.Equal(2, new JsonFilePreferences(PathOf).GetInt("Score"));
    }

    [Theory]
    [InlineData("{ this is not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    public void A_corrupt_file_is_kept_aside_with_one_warning_and_defaults_apply(string content)
    {
        File.WriteAllText(PathOf, content);
        var p = new JsonFilePreferences(PathOf);
        Assert.False(p.HasKey("Zarn"));
        Assert.Equal(1, _log.Count(LogLevel.Warning));
        var aside = Directory.GetFiles(_dir, "preferences.json.corrupt-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.True(p.Save());
        // Parse throws on invalid JSON, so getting here with a document proves that the save wrote
        // a readable file in place of the corrupt one.
        Assert.NotNull(System.Text.Json.JsonDocument.Parse(File.ReadAllText(PathOf)));
    }

    [Fact]
    public void Malformed_entries_are_dropped_by_name_and_the_others_load()
    {
        // Three entries are bad in different ways: 99999999999 is above the int maximum of
        // 2147483647, "abc" is text under an int tag, and "plain" is not an object at all.
        File.WriteAllText(PathOf, """
            {"format":1,"entries":{
              "Zarn":{"int":50},
              "Huge":{"int":99999999999},
              "Wrong":{"int":"abc"},
              "Odd":"plain",
              "Theme":{"int":2}}}
            """);
        var p = new JsonFilePreferences(PathOf);
        Assert.Equal(50, p.GetInt("Zarn"));
        Assert.Equal(2, p.GetInt("Theme"));
        Assert.False(p.HasKey("Huge"));
        Assert.Equal(3, _log.Count(LogLevel.Warning));
        foreach (var name in new[] { "'Huge'", "'Wrong'", "'Odd'" })
        {
            Assert.True(_log.Contains(LogLevel.Warning, name), name);
        }
        Assert.True(p.Save());
        var reread = new JsonFilePreferences(PathOf);
        Assert.Equal(50, reread.GetInt("Zarn"));
        Assert.False(reread.HasKey("Wrong"));
        // Saving wrote only the entries that loaded, so reading the file again adds nothing to the
        // three earlier warnings.
        Assert.Equal(3, _log.Count(LogLevel.Warning));
    }
}
