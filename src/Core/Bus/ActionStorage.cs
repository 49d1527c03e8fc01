namespace Boulevard.Core;

/// <summary>A holder for one parameterless callback, kept as a shared type of the bus.</summary>
public sealed class ActionStorage
{
    public Action? action;
}
