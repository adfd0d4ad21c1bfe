using System.Text;
using Zarnfall.Platform;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Logging;

namespace Zarnfall.Tests.Platform;

public sealed class PlayerProfileStoreTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("zarnfall-profile-").FullName;
    private readonly CaptureLogSink _log = new();
    private readonly HeadlessHost _host;

    public PlayerProfileStoreTests()
    {
        _host = new HeadlessHost(new RuntimeOptions { Logger = new Logger(_log) });
        _host.Context.MakeCurrent();
    }

    private string ProfilePath => Path.Combine(_folder, PlayerProfileStore.ProfileFile);

    private string KeyPath => Path.Combine(_folder, PlayerProfileStore.KeyFile);

    private PlayerProfile SavedProfile()
    {
        var p = PlayerProfile.CreateNew("Ada");
        p.Steps["ach_a"] = 1;
        p.Unlocked["ach_a"] = new DateTimeOffset(2026, 12, 1, 10, 0, 0, TimeSpan.Zero);
        p.Steps["ach_b"] = 40;
        p.AddScore("board", new ScoreRecord(1200, new DateTimeOffset(2026, 12, 22, 9, 0, 0, TimeSpan.Zero)), new DateTimeOffset(2026, 12, 23, 0, 0, 0, TimeSpan.Zero));
        Assert.True(new PlayerProfileStore(_folder).Save(p));
        return p;
    }

    [Fact]
    public void A_saved_profile_opens_again_whole_with_its_own_key()
    {
        using var saved = SavedProfile();

        using var loaded = new PlayerProfileStore(_folder).Load();

        Assert.NotNull(loaded);
        Assert.Equal(saved.Id, loaded!.Id);
        Assert.Equal("Ada", loaded.Name);
        Assert.Equal(saved.Key.ExportSubjectPublicKeyInfo(), loaded.Key.ExportSubjectPublicKeyInfo());
        Assert.True(loaded.IsUnlocked("ach_a"));
        Assert.Equal(40, loaded.StepsOf("ach_b"));
        Assert.Equal(1200, Assert.Single(loaded.Scores["board"]).Score);
        Assert.DoesNotContain(_log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void The_private_key_file_is_for_the_owner_only_and_never_in_the_profile()
    {
        using var saved = SavedProfile();

        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyPath));
        }
        string privateBase64 = Convert.ToBase64String(saved.Key.ExportPkcs8PrivateKey());
        Assert.DoesNotContain(privateBase64[..40], File.ReadAllText(ProfilePath));
        Assert.DoesNotContain("PRIVATE", File.ReadAllText(ProfilePath));
    }

    [Fact]
    public void A_key_file_opened_up_to_others_is_made_owner_only_again()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        using var saved = SavedProfile();
        File.SetUnixFileMode(KeyPath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        using var loaded = new PlayerProfileStore(_folder).Load();

        Assert.NotNull(loaded);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyPath));
    }

    public static TheoryData<string, Action<string, string>> Damage => new()
    {
        { "corrupt", (profile, _) => File.WriteAllText(profile, "{ this is not json") },
        { "truncated", (profile, _) => File.WriteAllBytes(profile, File.ReadAllBytes(profile)[..40]) },
        { "empty", (profile, _) => File.WriteAllText(profile, "") },
        { "unknown format", (profile, _) => File.WriteAllText(profile, File.ReadAllText(profile).Replace("\"format\": 1", "\"format\": 7")) },
        { "hand-edited id", (profile, _) => File.WriteAllText(profile, File.ReadAllText(profile).Replace("\"id\": \"p-", "\"id\": \"../p-")) },
        { "hand-edited name", (profile, _) => File.WriteAllText(profile, File.ReadAllText(profile).Replace("\"Ada\"", "\"A\\u0007da\"")) },
        { "hand-edited steps", (profile, _) => File.WriteAllText(profile, File.ReadAllText(profile).Replace("\"steps\": 40", "\"steps\": \"lots\"")) },
        { "key file missing", (_, key) => File.Delete(key) },
        { "key file garbage", (_, key) => File.WriteAllText(key, "-----BEGIN PRIVATE KEY-----\nAAAA\n-----END PRIVATE KEY-----\n") },
        { "another profile's key", (_, key) => File.WriteAllText(key, System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256).ExportPkcs8PrivateKeyPem()) },
        { "profile file missing", (profile, _) => File.Delete(profile) },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_profile_that_cannot_be_trusted_is_set_aside_with_one_warning(string what, Action<string, string> damage)
    {
        using (SavedProfile())
        {
        }
        damage(ProfilePath, KeyPath);

        var loaded = new PlayerProfileStore(_folder).Load();

        Assert.Null(loaded);
        Assert.Equal(1, _log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("set aside")));
        Assert.False(File.Exists(ProfilePath), what);
        Assert.False(File.Exists(KeyPath), what);
        var aside = Assert.Single(Directory.GetDirectories(_folder, "set-aside-*"));
        Assert.NotEmpty(Directory.GetFiles(aside));
    }

    [Theory]
    [InlineData("Ada")]
    [InlineData("../../etc")]
    [InlineData("C:\\Windows")]
    [InlineData("名前 です")]
    public void A_named_players_folder_stays_inside_the_data_folder(string name)
    {
        string folder = PlayerProfileStore.FolderFor(_folder, name);

        Assert.Equal(Path.Combine(_folder, "players"), Path.GetDirectoryName(Path.GetFullPath(folder)));
        Assert.NotEqual(PlayerProfileStore.FolderFor(_folder, name + "x"), folder);
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_folder, true);
    }
}
