/*
 * Checks the application version stored in the preferences file. A save writes the AppVersion of
 * the object doing the saving, and a later load exposes what it found as LoadedAppVersion, apart
 * from the reader's own AppVersion. Files without a version must still load in full. As each test
 * runs in its own folder and context, a file can be written by one object and read by another
 * without touching other tests.
 */
using System.Text.Json;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Logging;
using Zarnfall.Runtime.Storage;

namespace Zarnfall.Runtime.Tests.Storage;

public sealed class SaveVersionTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zarnfall-save-version-").FullName;
    private readonly CaptureLogSink _log = new();
    private readonly RuntimeContext _ctx;

    public SaveVersionTests()
    {
        _ctx = new RuntimeContext(new RuntimeOptions { Logger = new Logger(_log), DataFolder = _dir, CacheFolder = _dir });
    }

    private string PathOf => System.IO.Path.Combine(_dir, "preferences.json");

    public void Dispose()
    {
        _ctx.Dispose();
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void A_save_names_the_version_that_wrote_it_beside_its_format_and_a_later_release_reads_it_back()
    {
        var p = new JsonFilePreferences(PathOf) { AppVersion = "1.4.2" };
        p.SetInt("Zarn", 9);
        Assert.True(p.Save());

        using (var doc = JsonDocument.Parse(File.ReadAllBytes(PathOf)))
        {
            Assert.Equal(1, doc.RootElement.GetProperty("format").GetInt32());
            Assert.Equal("1.4.2", doc.RootElement.GetProperty("version").GetString());
        }
        // The reader's own version differs from the stored one, so a mix-up of the two properties
        // would show as 1.5.0 here.
        var next = new JsonFilePreferences(PathOf) { AppVersion = "1.5.0" };
        Assert.Equal("1.4.2", next.LoadedAppVersion);
        Assert.Equal(9, next.GetInt("Zarn"));
    }

    [Fact]
    public void A_save_from_before_versions_were_written_loads_whole_and_gains_one_on_the_next_save()
    {
        // Written by hand because a save through an object with an AppVersion would add the
        // version field this case must lack.
        File.WriteAllText(PathOf, """{"format":1,"entries":{"Zarn":{"int":40},"BestScore":{"int":1250}}}""");
        var p = new JsonFilePreferences(PathOf) { AppVersion = "0.1.0" };
        Assert.Null(p.LoadedAppVersion);
        Assert.Equal(40, p.GetInt("Zarn"));
        Assert.Equal(1250, p.GetInt("BestScore"));
        // A missing version gives null and no warning, so it is not treated as damage.
        Assert.Equal(0, _log.Count(LogLevel.Warning));

        p.SetInt("Zarn", 41);
        Assert.True(p.Save());
        Assert.Equal("0.1.0", new JsonFilePreferences(PathOf).LoadedAppVersion);
    }
}
