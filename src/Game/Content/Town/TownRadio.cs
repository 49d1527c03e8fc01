using System.Numerics;
using Boulevard.Core;
using Boulevard.Flow;
using Boulevard.Game.Content.Music;
using Boulevard.Game.Scenes;
using Boulevard.Platform.Audio;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Content.Town;

/// <summary>What the radio wiring made, for tests.</summary>
public sealed class TownRadioSession
{
    public required PegarMusicas Radio { get; init; }
    public required AudioSource Source { get; init; }
    public required GameObject Panel { get; init; }
    public required Button Play { get; init; }
    public required Button Pause { get; init; }
    public required Button Next { get; init; }
    public required Button Previous { get; init; }
}

/// <summary>
/// The car's radio: a panel on the right of the driving controls, under the speed camera's read-out with the track's name, its remaining
/// seconds, a progress slider and the previous, play, pause and next buttons, playing the game's own tracks
/// (the clips under "Musicas") through the mixer's music group.
/// </summary>
public static class TownRadio
{
    public const string PanelName = "Radio Panel";
    public const string MusicFolder = MusicTracks.Folder;

    /// <summary>The folder the radio makes in the data directory at start (kept for songs of the player's own).</summary>
    public const string DeviceFolder = "Musicas";

    private static readonly Color PanelColor = new(0.06f, 0.07f, 0.09f, 0.8f);
    private static readonly Color Key = new(0.2f, 0.22f, 0.26f, 0.9f);
    private static readonly Color Accent = new(0.96f, 0.66f, 0.13f, 0.95f);

    public static TownRadioSession Build(TownSession town)
    {
        MusicTracks.Register();
        var hud = town.Hud.Driving.Transform;
        var topLeft = new Vector2(0, 1);
        var panel = SceneKit.Image(PanelName, hud, new Vector2(1, 1), new Vector2(-48, -256), new Vector2(270, 124), PanelColor).GameObject;
        SceneKit.Image("Radio Edge", panel.Transform, topLeft, Vector2.Zero, new Vector2(270, 4), Accent).RaycastTarget = false;
        SceneKit.Label("Radio Title", panel.Transform, topLeft, new Vector2(10, -6), new Vector2(60, 22), "<color=#F5A822>RADIO</color>", 15, TextAnchor.MiddleLeft);
        var time = SceneKit.Label("Radio Time", panel.Transform, topLeft, new Vector2(150, -6), new Vector2(110, 22), "", 15, TextAnchor.MiddleRight);
        var name = SceneKit.Label("Radio Track", panel.Transform, topLeft, new Vector2(10, -28), new Vector2(250, 26), "", 19, TextAnchor.MiddleLeft);
        var slider = SceneKit.Slider("Radio Progress", panel.Transform, topLeft, new Vector2(10, -60), new Vector2(250, 14), 0, 1, 0);
        slider.Interactable = false;
        var previous = Small(panel, "Radio Previous", 0, "<<");
        var play = Small(panel, "Radio Play", 1, "Play");
        var pause = Small(panel, "Radio Pause", 2, "Pause");
        var next = Small(panel, "Radio Next", 3, ">>");

        var radioObj = new GameObject("Radio");
        radioObj.Transform.SetParent(town.Car.Root.Transform, keepWorldPlacement: false);
        var source = radioObj.AddComponent<AudioSource>(s =>
        {
            s.PlayOnActivate = false;
            s.Group = AudioGroup.Music;
            // Full: the music group's default and the engine's levels set the mix (RadioMixLevelTests).
            s.Volume = 1f;
        });
        var radio = radioObj.AddComponent<PegarMusicas>(r =>
        {
            r.PathName = MusicFolder;
            r.Diretorio = DeviceFolder;
            r.TimeMusic = slider;
            r.MusicName = name;
            r.MusicTime = time;
        });
        radioObj.AddComponent<MusicRenderer>(m => m.Source = source);

        void Wire(Button b, Action a) => b.OnClick.AddListener(() =>
        {
            Audio_Library.instance?.ClickFX();
            a();
        });
        Wire(previous, radio.VoltarMusica);
        Wire(play, radio.PlayButton);
        Wire(pause, radio.PauseButton);
        Wire(next, radio.AvancarMusica);

        return new TownRadioSession
        {
            Radio = radio,
            Source = source,
            Panel = panel,
            Play = play,
            Pause = pause,
            Next = next,
            Previous = previous,
        };
    }

    private static Button Small(GameObject panel, string name, int column, string caption)
    {
        // Columns step by 64 for a width of 58, leaving gaps of 6; column 3 ends at 10 + 192 + 58
        // = 260, inside the panel's 270.
        var b = SceneKit.Button(name, panel.Transform, new Vector2(0, 0), new Vector2(10 + column * 64, 8), new Vector2(58, 34), caption, Key);
        // Finds the caption by name, such as "Radio Play Label"; if none matches, the button
        // silently keeps its default text size.
        if (b.Transform.Find(name + " Label")?.GameObject.GetComponent<Text>() is { } label)
            label.FontSize = 16;
        return b;
    }
}
