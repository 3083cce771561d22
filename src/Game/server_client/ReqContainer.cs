using System.Diagnostics.CodeAnalysis;

namespace OstraSDK;

/// <summary>
/// The JSON object of every answer. Parsing fills the members whose keys are present and leaves the others at
/// their defaults, so an answer without "code" reads as a success.
/// </summary>
public class ReqContainer<R> where R : struct
{
    public ReqCode code;

    /// <summary>The server's message; never shown.</summary>
    public string? msg;

    /// <summary>The English message shown to the player on errors.</summary>
    public string? msgEn;

    public R data;
}

public static class ReqContainerExt
{
    /// <summary>True for an answer that came and says <see cref="ReqCode.Success"/>; false for none and for every error code.</summary>
    public static bool IsSuccess<R>([NotNullWhen(true)] this ReqContainer<R>? answer) where R : struct => answer is not null && answer.code == ReqCode.Success;
}
