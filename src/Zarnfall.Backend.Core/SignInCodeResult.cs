namespace Zarnfall.Backend.Core;

/// <summary>The outcome of <see cref="SignInCode.Verify"/>: the claims, or the error and a short reason.</summary>
public sealed class SignInCodeResult
{
    private SignInCodeResult(SignInCodeError error, string reason, SignInCodeClaims? claims)
    {
        Error = error;
        Reason = reason;
        Claims = claims;
    }

    public bool IsValid => Error == SignInCodeError.None;

    public SignInCodeError Error { get; }

    /// <summary>A short reason, safe to log or return: it never repeats the code.</summary>
    public string Reason { get; }

    /// <summary>The code's statements when valid; null otherwise.</summary>
    public SignInCodeClaims? Claims { get; }

    internal static SignInCodeResult Success(SignInCodeClaims claims) => new(SignInCodeError.None, "", claims);

    internal static SignInCodeResult Fail(SignInCodeError error, string reason) => new(error, reason, null);
}
