using Boulevard.Platform.Objects;
using Boulevard.Platform.Services;

namespace Boulevard.Account;

/// <summary>A button target that opens its designer-set address in the browser.</summary>
public sealed class LaunchURL : Component
{
    public string URL = "";

    public void urlLinkOrWeb() => Application.OpenURL(URL);
}

/// <summary>A button target that opens the address it is given.</summary>
public sealed class OpenBrowser : Component
{
    public void OpenHTML(string url) => Application.OpenURL(url);
}

/// <summary>A button target that loads a scene by name, replacing the current one.</summary>
public sealed class LevelLoader : Component
{
    public void LoadLevel(string levelName) => AccountScenes.Load(levelName);
}
