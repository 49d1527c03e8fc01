/*
 * Checks that AvatarSave puts the chosen rig on an Animator and keeps the chosen number in the
 * Store, and that the rigs themselves are complete. Choice builds a selector over the eight rigs;
 * a test runs a frame so that the stored number is read, then calls Selecionar and Checar. Restart
 * stands for a new run of the game, after which figure and selector are built again.
 */
using Boulevard.Core;
using Boulevard.Platform.Animations;
using Boulevard.Platform.Objects;

namespace Boulevard.Flow.Tests.Pickups;

public sealed class AvatarSaveTests : EngineTest
{
    /// <summary>
    /// Numbers count from one and the array from zero: number 3 selects AvatarRigs.All[2].
    /// </summary>
    private static AvatarSave Choice(Animator figure) =>
        new GameObject("Avatar Choice").AddComponent<AvatarSave>(a =>
        {
            a.AniAvatar = figure;
            a.Ava1 = AvatarRigs.All[0];
            a.Ava2 = AvatarRigs.All[1];
            a.Ava3 = AvatarRigs.All[2];
            a.Ava4 = AvatarRigs.All[3];
            a.Ava5 = AvatarRigs.All[4];
            a.Ava6 = AvatarRigs.All[5];
            a.Ava7 = AvatarRigs.All[6];
            a.Ava8 = AvatarRigs.All[7];
        });

    [Fact]
    public void The_chosen_avatar_is_applied_and_survives_a_restart()
    {
        var figure = new GameObject("Figure").AddComponent<Animator>();
        var changes = 0;
        // Subscribed before the first frame, so the expected single change covers start-up,
        // selection and check together.
        figure.AvatarChanged += _ => changes++;
        var choice = Choice(figure);
        Frames(1);

        choice.Selecionar(3);
        choice.Checar();
        Assert.Same(AvatarRigs.All[2], figure.Avatar);
        Assert.Equal(1, changes);
        Assert.Equal(3, Store.GetInt(Data.AvatarSave));

        Restart();
        var again = new GameObject("Figure").AddComponent<Animator>();
        var loaded = Choice(again);
        Frames(1);
        Assert.Equal(3, loaded.NumeroAvatar);
        loaded.Checar();
        Assert.Same(AvatarRigs.All[2], again.Avatar);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    [InlineData(-1)]
    public void A_number_outside_one_to_eight_changes_no_avatar_but_is_stored(int number)
    {
        // The figure starts with a rig, so an avatar wrongly cleared to null would show up as well
        // as one wrongly replaced.
        var figure = new GameObject("Figure").AddComponent<Animator>(a => a.Avatar = AvatarRigs.Racer);
        var choice = Choice(figure);
        Frames(1);
        Assert.Equal(0, choice.NumeroAvatar); // first run: the stored 0, not the construction value 8

        choice.Selecionar(number);
        choice.Checar();
        Assert.Same(AvatarRigs.Racer, figure.Avatar);
        Assert.Equal(number, Store.GetInt(Data.AvatarSave));
    }

    [Fact]
    public void Eight_rigs_each_a_complete_humanoid_of_its_own()
    {
        Assert.Equal(AvatarSave.Count, AvatarRigs.All.Length);
        Assert.Equal(AvatarRigs.All.Length, AvatarRigs.All.Select(r => r.Name).Distinct().Count());
        foreach (var rig in AvatarRigs.All)
        {
            Assert.InRange(rig.Height, 1.6f, 2.05f);
            // A bone counts as present when its box has a width above zero.
            foreach (var bone in AvatarRig.Required)
                Assert.True(rig[bone].Size.X > 0, $"{rig.Name} has no {bone}");
        }
        // Assert.Throws accepts only this exact exception type, so a derived one would fail the
        // test.
        Assert.Throws<ArgumentException>(() => new AvatarRig("Headless", AvatarRigs.Street.Parts.Where(p => p.Bone != HumanBone.Head)));
    }
}
