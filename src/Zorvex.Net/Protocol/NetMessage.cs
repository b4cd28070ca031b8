namespace Zorvex.Net;

/// <summary>Base of every decoded message; <see cref="NetCodec"/> writes the type byte, then the body.</summary>
public abstract record NetMessage
{
    public abstract MessageType Type { get; }

    internal abstract void WriteBody(NetWriter writer);
}
