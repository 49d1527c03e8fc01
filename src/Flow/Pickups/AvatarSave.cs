using Boulevard.Core;
using Boulevard.Platform.Animations;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;

namespace Boulevard.Flow;

/// <summary>
/// The player's choice of avatar: <see cref="Selecionar"/> picks one of eight rigs, <see cref="Checar"/>
/// gives it to the player figure's animator and keeps the choice under "AvatarS".
/// </summary>
public sealed class AvatarSave : Component
{
    public const int Count = 8;

    public static AvatarSave? instance;

    /// <summary>1 to 8 selects an avatar; anything else leaves the figure as it is.</summary>
    public int NumeroAvatar = 8;

    public Animator? AniAvatar;

    public AvatarRig? Ava1;
    public AvatarRig? Ava2;
    public AvatarRig? Ava3;
    public AvatarRig? Ava4;
    public AvatarRig? Ava5;
    public AvatarRig? Ava6;
    public AvatarRig? Ava7;
    public AvatarRig? Ava8;

    static AvatarSave() => StaticState.Register(() => instance = null);

    protected override void OnActivate() => instance = this;

    protected override void OnDeactivate()
    {
        if (instance == this)
            instance = null;
    }

    protected override void OnStart() => Load();

    public void Selecionar(int value)
    {
        if (instance != null)
            instance.NumeroAvatar = value;
    }

    /// <summary>Applies the selected avatar, then saves the choice.</summary>
    public void Checar()
    {
        var chosen = (instance ?? this).Rig((instance ?? this).NumeroAvatar);
        var animator = (instance ?? this).AniAvatar;
        if (chosen != null && animator != null)
            animator.Avatar = chosen;
        Save();
    }

    /// <summary>The rig an avatar number selects, or null for a number outside 1 to 8.</summary>
    public AvatarRig? Rig(int n) => n switch
    {
        1 => Ava1,
        2 => Ava2,
        3 => Ava3,
        4 => Ava4,
        5 => Ava5,
        6 => Ava6,
        7 => Ava7,
        8 => Ava8,
        _ => null,
    };

    public static void Save() => instance?.saveint();

    public void saveint()
    {
        if (instance != null)
            Memory.SaveInt(Data.AvatarSave, instance.NumeroAvatar);
    }

    public static void Load() => instance?.loadint();

    public void loadint()
    {
        if (instance != null)
            instance.NumeroAvatar = Memory.LoadInt(Data.AvatarSave);
    }
}
