/*
 * Plays through a sign-in and a finished game, then searches everything written for the
 * credentials handed out on the way. Preferences, profile and log file all sit under the fixture's
 * folder, so one recursive listing finds them. They must be flushed and closed before the search.
 */
using Zarnfall.Core;
using Zarnfall.Online;
using Zarnfall.Play;
using Zarnfall.Runtime.Logging;
using Zarnfall.Runtime.Storage;

namespace Zarnfall.Tests.Online;

public class CredentialLeakTests
{
    [Fact]
    public void After_a_sign_in_and_a_game_no_credential_is_in_the_log_the_save_or_the_profile()
    {
        using var f = new GamesFixture(prefs: folder => new JsonFilePreferences(Path.Combine(folder, "preferences.json")));
        using var fileLog = new RollingFileLogSink(Path.Combine(f.Folder, "logs", "zarnfall.log"));
        // Attached before the sign-in, so that whatever the sign-in logs reaches the file too.
        f.Game.Host.Context.Logger.AddSink(fileLog);
        f.SignInAs("Ada");
        var secrets = new List<string>();
        // Each read of AuthCode makes a new code, so several are collected.
        for (int i = 0; i < 3; i++)
        {
            secrets.Add(SocialConnect.AuthCode!);
            secrets.Add(SocialConnect.AccessToken!);
        }
        var gpm = new Zarnfall.Runtime.Objects.GameObject("Play").AddComponent<GamePlayManager>();
        f.Step();
        Util_GlobalValues.Set_Value(GameManager.GV_SCORE, 1500, false);
        gpm.OnGameOver();
        SocialConnect.UnlockAchievement(GameAchievements.Revive);
        // Writes the profile and the preferences out and closes the log, so that the search reads
        // finished files.
        f.Services.Flush();
        Util_GlobalValues.Save_Finish();
        fileLog.Dispose();

        // Each credential and its parts: the signed content and the signature.
        var fragments = secrets.SelectMany(s => s.Split('.').Where(p => p.Length > 20).Append(s)).ToArray();
        var files = Directory.GetFiles(f.Folder, "*", SearchOption.AllDirectories);
        // Without these three checks the search would also pass if nothing had been written.
        Assert.Contains(files, p => p.EndsWith("preferences.json"));
        Assert.Contains(files, p => p.EndsWith("profile.json"));
        Assert.Contains(files, p => p.EndsWith("zarnfall.log"));
        foreach (string file in files)
        {
            string text = File.ReadAllText(file);
            // Parts of 20 characters or fewer were left out above, since a short one could match
            // unrelated text.
            foreach (string fragment in fragments)
            {
                Assert.False(text.Contains(fragment, StringComparison.Ordinal), $"a credential is in {Path.GetFileName(file)}");
            }
        }
        foreach (var entry in f.Game.Log.Entries)
        {
            Assert.DoesNotContain(fragments, fr => entry.Message.Contains(fr, StringComparison.Ordinal));
        }
        // Shows that the log did record the game, so finding no credential in it means something.
        Assert.Contains(f.Game.Log.Entries, e => e.Message.StartsWith("Analytics GameStart", StringComparison.Ordinal));
    }
}
