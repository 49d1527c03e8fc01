/*
 * Builds the eight ready-made rigs once, when the class is initialised, by passing proportions and
 * colours to AvatarRig.Humanoid, and gathers them in an array indexed from 0. Static fields
 * initialise in textual order, so the skin tones must stay above the rigs and the rigs above the
 * array, or later fields would read defaults. The array's order decides which number picks which
 * rig, so reordering it changes existing choices.
 */
using Boulevard.Platform.Rendering;

namespace Boulevard.Platform.Animations;

/// <summary>The eight avatars the player's figure can take, numbered 1 to 8 as the avatar choice counts them.</summary>
public static class AvatarRigs
{
    /// <summary>
    /// Skin tones colour only the head box; Humanoid gives the arms the top's colour.
    /// </summary>
    private static readonly Color Light = new(0.93f, 0.78f, 0.66f);
    private static readonly Color Tan = new(0.86f, 0.68f, 0.55f);
    private static readonly Color Brown = new(0.6f, 0.42f, 0.3f);
    private static readonly Color Dark = new(0.38f, 0.26f, 0.18f);

    /// <summary>
    /// The 1.85 passed makes Humanoid's scale 1, yet Height comes out as 1.97: head top at 1.91,
    /// plus 0.07 of hair sunk 0.01 into it.
    /// </summary>
    public static readonly AvatarRig Street = AvatarRig.Humanoid("Street", 1.85f, 1f, Tan, new Color(0.16f, 0.36f, 0.7f), new Color(0.18f, 0.18f, 0.22f), new Color(0.25f, 0.16f, 0.1f));
    public static readonly AvatarRig Racer = AvatarRig.Humanoid("Racer", 1.8f, 1f, Light, new Color(0.85f, 0.12f, 0.1f), new Color(0.1f, 0.1f, 0.12f), new Color(0.1f, 0.08f, 0.06f));
    /// <summary>
    /// Build 1.15 widens the shoulders from 0.5 to 0.575.
    /// </summary>
    public static readonly AvatarRig Mechanic = AvatarRig.Humanoid("Mechanic", 1.9f, 1.15f, Brown, new Color(0.95f, 0.55f, 0.1f), new Color(0.2f, 0.25f, 0.4f), new Color(0.12f, 0.1f, 0.08f), 0.04f);
    public static readonly AvatarRig Tourist = AvatarRig.Humanoid("Tourist", 1.7f, 1.05f, Light, new Color(0.95f, 0.85f, 0.3f), new Color(0.85f, 0.8f, 0.65f), new Color(0.85f, 0.7f, 0.35f));
    public static readonly AvatarRig Business = AvatarRig.Humanoid("Business", 1.88f, 1f, Dark, new Color(0.12f, 0.13f, 0.18f), new Color(0.12f, 0.13f, 0.18f), new Color(0.05f, 0.05f, 0.05f), 0.03f);
    public static readonly AvatarRig Sport = AvatarRig.Humanoid("Sport", 1.78f, 0.92f, Tan, new Color(0.15f, 0.65f, 0.35f), new Color(0.9f, 0.9f, 0.92f), new Color(0.55f, 0.3f, 0.15f));
    /// <summary>
    /// Hair of 0.16 lifts Height to about 1.96.
    /// </summary>
    public static readonly AvatarRig Punk = AvatarRig.Humanoid("Punk", 1.75f, 0.9f, Light, new Color(0.1f, 0.1f, 0.1f), new Color(0.3f, 0.3f, 0.6f), new Color(0.95f, 0.2f, 0.6f), 0.16f);
    public static readonly AvatarRig Classic = AvatarRig.Humanoid("Classic", 1.82f, 1.08f, Brown, new Color(0.92f, 0.92f, 0.9f), new Color(0.45f, 0.3f, 0.2f), new Color(0.7f, 0.7f, 0.72f));

    /// <summary>Avatar n is <c>All[n - 1]</c>.</summary>
    public static readonly AvatarRig[] All = { Street, Racer, Mechanic, Tourist, Business, Sport, Punk, Classic };
}
