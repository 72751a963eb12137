namespace Flaglings.Backend.Client;

/// <summary>
/// Marks a name of <see cref="BackendOperations"/> as an operation with its request and reply records; the client's
/// two methods for it are written from this at build time.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
internal sealed class OperationAttribute(Type request, Type reply) : Attribute
{
    public Type Request { get; } = request;

    public Type Reply { get; } = reply;

    /// <summary>The request is a sign-in or registration, whose empty title id is filled from <see cref="BackendClient.TitleId"/>.</summary>
    public bool Titled { get; init; }
}
