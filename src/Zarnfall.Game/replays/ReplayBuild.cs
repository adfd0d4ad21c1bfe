using System.Security.Cryptography;
using System.Text;
using Zarnfall.Core;

namespace Zarnfall.Replays;

/// <summary>
/// Names the build that plays a game: its version and the identity of the compiled simulation (the
/// game, its runtime and the physics engine). The compiler is deterministic, so the same sources built
/// alike give the same identity; any other build may play a game differently and is refused a replay.
/// </summary>
public static class ReplayBuild
{
    public static string Current { get; } = Compute();

    private static string Compute()
    {
        var sb = new StringBuilder();
        foreach (var type in new[] { typeof(ReplayBuild), typeof(Runtime.Hosting.RuntimeContext), typeof(nkast.Aether.Physics2D.Dynamics.World) })
        {
            sb.Append(type.Assembly.ManifestModule.ModuleVersionId.ToString("N"));
        }
        string id = Convert.ToHexString(SHA256.HashData(Encoding.ASCII.GetBytes(sb.ToString())))[..12].ToLowerInvariant();
        return $"{GameVersion.Current} ({id})";
    }
}
