using Zarnfall.Core;
using Zarnfall.Runtime.Storage;

namespace Zarnfall;

/// <summary>
/// The data folder's save, checked before the game starts: when the folder cannot be made or written
/// (or its preferences file is a folder) the game plays on an in-memory save and says why, once.
/// </summary>
public sealed class SaveFolder
{
    private SaveFolder(string folder, string? problem)
    {
        Folder = folder;
        Problem = problem;
    }

    public string Folder { get; }

    /// <summary>Why saves cannot be kept here; null when they can.</summary>
    public string? Problem { get; }

    public bool Writable => Problem is null;

    public string PreferencesPath => Path.Combine(Folder, "preferences.json");

    public string LogPath => Path.Combine(Folder, "logs", GameSettings.LogFileName);

    /// <summary>The one line that tells the player nothing will be kept.</summary>
    public string Notice => $"Saves cannot be written to '{Folder}' ({Problem}): playing on an in-memory save, nothing of this session will be kept.";

    public static SaveFolder Check(string folder)
    {
        folder = Path.GetFullPath(folder);
        try
        {
            Directory.CreateDirectory(folder);
            Directory.CreateDirectory(Path.Combine(folder, "logs"));
            string prefs = Path.Combine(folder, "preferences.json");
            if (Directory.Exists(prefs))
            {
                return new SaveFolder(folder, "preferences.json there is a folder");
            }
            string probe = Path.Combine(folder, $".write-test-{Environment.ProcessId}");
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
            return new SaveFolder(folder, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return new SaveFolder(folder, e.Message.TrimEnd('.'));
        }
    }

    /// <summary>The store the game saves to: the file when it can be written, otherwise memory.</summary>
    public IPreferences OpenPreferences() => Writable ? new JsonFilePreferences(PreferencesPath) { AppVersion = GameVersion.Current } : new MemoryPreferences();
}
