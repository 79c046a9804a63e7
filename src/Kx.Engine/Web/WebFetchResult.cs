namespace Kx.Engine.Web;

/// <summary>What a blocking <see cref="WebRequest.Fetch"/> got.</summary>
public sealed record WebFetchResult(long ResponseCode, byte[] Bytes, string? Error, bool IsHttpError, bool IsNetworkError)
{
    /// <summary>True when neither an HTTP nor a network error happened.</summary>
    public bool Succeeded => !IsHttpError && !IsNetworkError;
}
