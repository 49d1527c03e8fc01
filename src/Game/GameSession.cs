using Boulevard.Game.Content.Cars;
using Boulevard.Game.Content.Town;
using Boulevard.Game.Scenes;
using Boulevard.Game.Settings;

namespace Boulevard.Game;

/// <summary>
/// What the game's scenes are handed: the player's settings and the run's options. Made once at start-up
/// (or by a test), given to the scene registrations and from there to each builder.
/// </summary>
public sealed class GameSession
{
    public GameSession(GameSettings settings) => Settings = settings;

    /// <summary>Default settings kept in memory only, for runs that read no settings file.</summary>
    public GameSession()
        : this(new GameSettings())
    {
    }

    /// <summary>The settings the run plays with; a replay's driving settings are already over the player's.</summary>
    public GameSettings Settings { get; }

    /// <summary>The player's car drives itself along the roads (the --autodrive option).</summary>
    public bool Autodrive { get; init; }

    /// <summary>The time of day the town opens at (the settings' "timeOfDay").</summary>
    public DayTime TimeOfDay { get; set; }

    /// <summary>Keeps a time of day chosen in the town's drawer for the next visit; null keeps it for this visit only.</summary>
    public Action<DayTime>? RememberTimeOfDay { get; set; }

    /// <summary>The player's car's engine ran as the town was left: the next town has it running.</summary>
    public bool EngineRunning { get; set; }

    /// <summary>The town as it was last left in this run (gift clock, radio, delivery job, lamps); null before the first visit.</summary>
    public TownState? LeftTown { get; set; }

    /// <summary>The throttle's hint to start the engine was shown; it shows once a run.</summary>
    public bool EngineHintShown { get; set; }

    /// <summary>Whether this run has told the player it found no sound device (once a run).</summary>
    public bool NoSoundNoticeShown { get; set; }

    /// <summary>The data directory, for the files kept beside the save (the sprint's ghosts); null keeps none, as a replay does.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>How each car drives and what its parts do.</summary>
    public CarTable Cars { get; init; } = CarTable.BuiltIn;

    /// <summary>The cars' figures measured from <see cref="Cars"/>, by car; null where none were measured (the shop then shows none).</summary>
    public IReadOnlyList<CarFigure>? CarFigures { get; init; }

    /// <summary>The town these scenes built last, with what its features placed.</summary>
    public TownSession? Town { get; internal set; }
}
