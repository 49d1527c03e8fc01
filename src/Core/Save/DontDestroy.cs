using Boulevard.Platform.Objects;

namespace Boulevard.Core;

/// <summary>Keeps its object alive across scene changes.</summary>
public sealed class DontDestroy : Component
{
    protected override void OnStart() => GameObject.KeepAlive();
}

/// <summary>Bound to an on-screen quit button; quitting is left to the platform, so it does nothing.</summary>
public sealed class QuitApplication : Component
{
    public void Quit() { }
}
