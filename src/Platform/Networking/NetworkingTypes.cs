/*
 * Defines what passes between callers and the HTTP client: the options and method that go in, and
 * the response that comes back through a callback. A caller judges a response by its Error and
 * DeserializationException before using Data.
 */
using System.Collections.Specialized;

namespace Corvane.Platform
{
    public readonly struct PlatformNetworkingOptions
    {
        public PlatformNetworkingOptions(int requestTimeoutInSeconds, int exponentialBackoffRetryIntervalInSeconds, int exponentialBackoffMaxAttempts)
        {
            RequestTimeoutInSeconds = requestTimeoutInSeconds;
            ExponentialBackoffRetryIntervalInSeconds = exponentialBackoffRetryIntervalInSeconds;
            ExponentialBackoffMaxAttempts = exponentialBackoffMaxAttempts;
        }

        /// <summary>0 means no time-out.</summary>
        public int RequestTimeoutInSeconds { get; }

        /// <summary>
        /// Multiplied by 2 to the power of the attempt number that failed: with 3, the waits are 6
        /// and then 12 seconds.
        /// </summary>
        public int ExponentialBackoffRetryIntervalInSeconds { get; }

        /// <summary>The highest attempt number allowed; the first send is attempt 1.</summary>
        public int ExponentialBackoffMaxAttempts { get; }

        /// <summary>
        /// No time-out and no retries: the first send is attempt 1, and attempt 2 would exceed 0. A
        /// maximum of 1 behaves the same.
        /// </summary>
        public static PlatformNetworkingOptions Default => new(0, 0, 0);
    }
}

namespace Corvane.Platform.Networking
{
    public enum HTTPMethod
    {
        /// <summary>
        /// The value of an unset variable; SendRequest rejects it.
        /// </summary>
        Unknown = 0,
        Get = 1,
        Post = 2,
        Patch = 3,
        Put = 4,
    }

    /// <summary>Status codes the client makes itself.</summary>
    public enum NetworkError
    {
        /// <summary>
        /// Negative, so these cannot be mistaken for HTTP status codes.
        /// </summary>
        InternalError = -1,
        Timeout = -2,
    }

    public readonly struct NetworkResponseError
    {
        public NetworkResponseError(string? message) => Message = message;

        public string? Message { get; }
    }

    public interface IPlatformNetworkResponse<out T>
    {
        /// <summary>
        /// Holds the default of T when the request was rejected or the body could not be parsed.
        /// </summary>
        T Data { get; }
        byte[]? RawData { get; }
        int StatusCode { get; }
        NetworkResponseError? Error { get; }
        Exception? DeserializationException { get; }
    }

    public readonly struct PlatformNetworkResponse<T> : IPlatformNetworkResponse<T>
    {
        public T Data { get; init; }
        public byte[]? RawData { get; init; }
        public int StatusCode { get; init; }
        public NetworkResponseError? Error { get; init; }
        public Exception? DeserializationException { get; init; }
    }

    public interface IPlatformNetworking
    {
        /// <summary>
        /// Options replace the client's defaults as a whole; they are not merged field by field.
        /// </summary>
        void SendRequest<T>(HTTPMethod method, string url, PlatformNetworkingOptions? options = null, object? body = null,
            NameValueCollection? queryParameters = null, NameValueCollection? headers = null,
            Action<IPlatformNetworkResponse<T>>? callback = null);
    }
}
