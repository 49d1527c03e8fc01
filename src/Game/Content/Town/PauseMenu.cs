/*
 * Builds the town's pause panel and runs it from the "Pause" button or the HUD's Menu button. Open
 * stops time through GamePause, shows the panel and disables the car's inputs and OnFoot; Resume
 * undoes this. Whether the menu is open is read from the panel itself. The choices that leave the
 * town or quit go through Leave, which resumes and saves before the scene changes or the quit is
 * requested.
 */
using System.Numerics;
using Boulevard.Core;
using Boulevard.Driving.Vehicles;
using Boulevard.Game.Account;
using Boulevard.Game.Flow;
using Boulevard.Game.Scenes;
using Boulevard.Game.Scenes.Settings;
using Boulevard.Platform;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Content.Town;

/// <summary>
/// The town's pause menu, opened and closed by the "Pause" button of the input table (Esc, the pad's
/// Start): resume, settings, the garage, back to the log-in screen, quit. While it is open the game is
/// paused and the car takes no input.
/// </summary>
public sealed class PauseMenu : Component
{
    public const string PanelName = "Pause Menu";
    public const string ResumeButtonName = "Pause Resume Button";
    public const string SettingsButtonName = "Pause Settings Button";
    public const string GarageButtonName = "Pause Garage Button";
    public const string LoginButtonName = "Pause Login Button";
    public const string QuitButtonName = "Pause Quit Button";
    public const string PauseButtonName = "Pause HUD Button";
    public const string PhotoButtonName = "Pause Photo Button";

    public GameObject? Panel;
    public DashboardInputs? Inputs;
    public OnFoot? OnFoot;
    public Transform? Car;

    /// <summary>What the photo-mode button opens (set by the town's cameras).</summary>
    public Action? PhotoMode;

    /// <summary>
    /// Frame in which Open last ran, -1 before the first time. OnFrame ignores the Pause button in
    /// that frame, so a menu opened by a click is not closed again by a press seen in the same
    /// frame.
    /// </summary>
    private int _openedFrame = -1;

    /// <summary>
    /// Without a panel the menu counts as closed, and Open does nothing.
    /// </summary>
    public bool IsOpen => Panel != null && Panel.ActiveSelf;

    /// <summary>
    /// The photo row looks up PhotoMode only when clicked, so that action may be set after Build
    /// has returned.
    /// </summary>
    public static PauseMenu Build(TownSession town)
    {
        var canvas = SceneKit.Canvas("Pause Canvas", 40);
        var root = canvas.Transform;
        var dim = SceneKit.Image(PanelName, root, Vector2.Zero, Vector2.Zero, new Vector2(1280, 720), new Color(0.02f, 0.025f, 0.035f, 0.72f));
        dim.GameObject.RectTransform.Stretch();
        var center = new Vector2(0.5f, 0.5f);
        var box = SceneKit.Image("Pause Box", dim.Transform, center, Vector2.Zero, new Vector2(400, 484), new Color(0.09f, 0.1f, 0.125f, 0.97f));
        SceneKit.Image("Pause Edge", box.Transform, new Vector2(0, 1), Vector2.Zero, new Vector2(400, 4), new Color(0.96f, 0.66f, 0.13f));
        SceneKit.Label("Pause Title", box.Transform, new Vector2(0, 1), new Vector2(0, -18), new Vector2(400, 50), "PAUSED", 34);

        // The component sits on the HUD canvas, not on the panel it switches off, so OnFrame still
        // runs while the menu is closed and can see the press that opens it.
        var menu = town.Hud.Canvas.GameObject.AddComponent<PauseMenu>(m =>
        {
            m.Panel = dim.GameObject;
            m.Inputs = town.Car.Inputs;
            m.OnFoot = town.OnFoot;
            m.Car = town.Car.Root.Transform;
        });
        (string Name, string Caption, Action Click)[] items =
        {
            (ResumeButtonName, "Resume", menu.Resume),
            (SettingsButtonName, "Settings", menu.ToSettings),
            (PhotoButtonName, "Photo mode", () => menu.PhotoMode?.Invoke()),
            (GarageButtonName, "Garage", menu.ToGarage),
            (LoginButtonName, "Log-in screen", menu.ToLogin),
            (QuitButtonName, "Quit game", menu.Quit),
        };
        // Rows are 64 apart and 52 high, leaving gaps of 12: the first is placed at -86, the sixth
        // at -86 - 5 * 64 = -406. A further row needs a taller box.
        for (var i = 0; i < items.Length; i++)
        {
            var (name, caption, click) = items[i];
            var color = i == 0 ? new Color(0.96f, 0.66f, 0.13f) : i == items.Length - 1 ? new Color(0.55f, 0.15f, 0.12f) : new Color(0.2f, 0.22f, 0.26f);
            SceneKit.Button(name, box.Transform, new Vector2(0, 1), new Vector2(50, -86 - i * 64), new Vector2(300, 52), caption, color, () =>
            {
                Audio_Library.instance?.ClickFX();
                click();
            });
        }
        // The key's name is read from the input map once, here, and stays as built.
        SceneKit.Label("Pause Hint", box.Transform, new Vector2(0, 0), new Vector2(0, 6), new Vector2(400, 24), "<color=#9EA6B0>" + InputNames.HowToPress(Input.Map, "Pause") + " resumes</color>", 15);
        var history = HistoryPanel.Build(box.Transform, dim.Transform);
        history.Covers = StatisticsPanel.Build(dim.Transform).GameObject;
        menu.History = history.GameObject;
        // Hidden directly, not through Resume, as nothing has been paused yet.
        dim.GameObject.SetActive(false);

        // A button on the HUD for the pointer alone, beside the steering modes.
        SceneKit.Button(PauseButtonName, town.Hud.Canvas.Transform, new Vector2(1, 1), new Vector2(-300, -16), new Vector2(90, 38), "Menu",
            new Color(0.2f, 0.22f, 0.26f, 0.85f), menu.Open);
        return menu;
    }

    protected override void OnFrame()
    {
        if (!Input.GetButtonDown("Pause") || _openedFrame == Time.FrameCount)
            return;
        if (IsOpen)
            Resume();
        else
            Open();
    }

    /// <summary>The money history's panel, closed again whenever the menu opens.</summary>
    public GameObject? History;

    public void Open()
    {
        if (IsOpen || Panel == null)
            return;
        _openedFrame = Time.FrameCount;
        History?.SetActive(false);
        GamePause.Pause();
        Panel.SetActive(true);
        // The car's own controls (and getting in on foot) would still act while nothing moves.
        if (Inputs != null)
            Inputs.Enabled = false;
        if (OnFoot != null)
            OnFoot.Enabled = false;
    }

    /// <summary>
    /// Does nothing when closed, so Leave and photo mode can call it without checking first.
    /// </summary>
    public void Resume()
    {
        if (!IsOpen)
            return;
        Panel!.SetActive(false);
        if (Inputs != null)
            Inputs.Enabled = true;
        if (OnFoot != null)
            OnFoot.Enabled = true;
        GamePause.Resume();
    }

    public void ToSettings()
    {
        // Leave comes first so that time runs again and the game is saved before the scene
        // changes.
        Leave();
        // Back from the settings, the car is where it was.
        if (Car != null)
            TownEntry.Next = new SpawnPoint(Car.Position, Car.EulerAngles.Y);
        SettingsScene.Open(TownScene.Name);
    }

    public void ToGarage()
    {
        Leave();
        // The next entry to the town starts at the garage's exit, not where the car was left.
        TownEntry.Next = TownPlaces.GarageExit;
        GameFlow.GoTo(GarageScene.Name);
    }

    public void ToLogin()
    {
        Leave();
        GameFlow.GoTo(LoginScene.Name);
    }

    public void Quit()
    {
        Leave();
        Engine.Require().RequestQuit();
    }

    /// <summary>
    /// The save is skipped silently when no "Town Services" object or Memory component is found.
    /// </summary>
    private void Leave()
    {
        Resume();
        GameObject.Find("Town Services")?.GetComponent<Memory>()?.SaveGame();
    }

    /// <summary>
    /// Resumes the game even if the menu was closed. Code that disables this component and wants
    /// the game paused must pause afterwards, as PhotoMode.Enter does.
    /// </summary>
    protected override void OnDeactivate() => GamePause.Resume();
}
