using Google.Protobuf;

namespace Protos;

/// <summary>
/// One game route as both sides speak it: its name, the message the game sends on it, the message it answers, and
/// whether the outbox carries it (a save that waits in the data folder until the server acknowledges it).
/// </summary>
public abstract class RouteDescriptor
{
    private protected RouteDescriptor(string name, bool outbox)
    {
        Name = name;
        Outbox = outbox;
    }

    public string Name { get; }

    /// <summary>A save on this route may wait in the outbox until the server acknowledges it.</summary>
    public bool Outbox { get; }

    public abstract Type RequestType { get; }

    public abstract Type ResponseType { get; }

    /// <summary>Reads a request of this route from its bytes.</summary>
    public abstract IMessage ParseRequest(byte[] body);

    public override string ToString() => Name;
}

/// <summary>A game route whose request is a <typeparamref name="TRequest"/> and whose answer is a <typeparamref name="TResponse"/>.</summary>
public sealed class RouteDescriptor<TRequest, TResponse> : RouteDescriptor
    where TRequest : IMessage<TRequest>, new()
    where TResponse : IMessage<TResponse>, new()
{
    private static readonly MessageParser<TRequest> Parser = new(() => new TRequest());

    public RouteDescriptor(string name, bool outbox = false) : base(name, outbox)
    {
    }

    public override Type RequestType => typeof(TRequest);

    public override Type ResponseType => typeof(TResponse);

    public override IMessage ParseRequest(byte[] body) => Parser.ParseFrom(body);
}
