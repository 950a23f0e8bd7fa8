namespace Tessarin;

/// <summary>A named message on the bus, with an optional payload and type text.</summary>
public interface IMessage
{
    string Name { get; }

    object? Body { get; set; }

    string? Type { get; set; }

    string ToString();
}
