using Boulevard.Platform.Objects;

namespace Boulevard.Core;

/// <summary>Keeps its object alive across scene changes.</summary>
public sealed class Constant_Data : Component
{
    protected override void OnStart() => GameObject.KeepAlive();
}
