using System.Security.Cryptography;
using Zarnfall.Backend.Core;

namespace Zarnfall.Backend.Tests;

/// <summary>A test player: an id, a name and a signing key, minting codes on a clock.</summary>
public sealed class TestPlayer(string id, string name) : IDisposable
{
    public string Id { get; } = id;

    public string Name { get; } = name;

    public ECDsa Key { get; } = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public string Code(TimeProvider clock) => SignInCode.Mint(Key, Id, Name, clock.GetUtcNow(), TimeSpan.FromMinutes(5));

    public void Dispose() => Key.Dispose();
}
