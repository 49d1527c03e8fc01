namespace Boulevard.Flow;

/// <summary>The shape a firework's shell breaks into.</summary>
public enum FireworkPattern
{
    /// <summary>A round ball of stars.</summary>
    Peony,

    /// <summary>A flat ring, tilted towards the watcher.</summary>
    Ring,

    /// <summary>Slow golden stars that droop and trail like willow branches.</summary>
    Willow,

    /// <summary>A few heavy comets that arc over and trail, like a palm's fronds.</summary>
    Palm,

    /// <summary>Stars that fly out and split each into a cross of four.</summary>
    Crossette,

    /// <summary>A ball of white stars that blink as they fall.</summary>
    Strobe,

    /// <summary>A ball of stars, each leaving a spray of sparks behind it.</summary>
    Chrysanthemum,

    /// <summary>Stars laid out as a heart facing the watcher.</summary>
    Heart,

    /// <summary>A ball inside a ring of another colour.</summary>
    Saturn,

    /// <summary>A ball whose stars end in a crackle of tiny flashes.</summary>
    Crackle,
}
