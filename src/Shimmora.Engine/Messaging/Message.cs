namespace Shimmora.Engine.Messaging;

/// <summary>A message as its listeners receive it: its type text and its data.</summary>
public sealed record Message(string Type, object? Data);
