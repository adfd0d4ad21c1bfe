using Zarnfall.Backend.Core;

namespace Zarnfall.Tests.Online;

/// <summary>Reads codes the way the backend does.</summary>
internal static class SignInCodes
{
    public static SignInCodeClaims Claims(string code, TimeProvider clock)
    {
        var result = SignInCode.Verify(code, clock);
        Assert.True(result.IsValid, result.Reason);
        return result.Claims!;
    }
}
