using Boulevard.Platform.Objects;

namespace Boulevard.Flow;

/// <summary>Marks fuel in the scene (the station's tanks).</summary>
public sealed class Gasolina : Component
{
}

/// <summary>Marks a petrol station.</summary>
public sealed class PostoGasolina : Component
{
}

/// <summary>Marks a place to refuel (a pump).</summary>
#pragma warning disable CS8981 // the tag's name is the one the scene content uses
public sealed class abastecer : Component
{
}
#pragma warning restore CS8981
