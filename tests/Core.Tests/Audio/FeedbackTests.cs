/*
 * Checks small scene components that give the player feedback: interface sounds, messages that
 * hide themselves, and moving one object onto another. The sound test joins a main camera, a
 * manager with a pool for each clip, and the library that asks for the clips to be played. The
 * timed tests advance the clock by whole frames and look at the object just before and just after
 * its limit.
 */
using System.Numerics;
using Boulevard.Platform;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;

namespace Boulevard.Core.Tests.Audio;

public sealed class FeedbackTests : EngineTest
{
    [Fact]
    public void The_interface_sounds_play_at_the_main_camera()
    {
        MarkNotFirstRun();
        var click = AudioScene.Clip("click", 0.1f);
        var buy = AudioScene.Clip("buy", 0.5f);
        var camera = new GameObject("MainCamera").AddComponent<Camera>(c => c.IsMain = true);
        camera.Transform.Position = new Vector3(1, 2, 3);
        var scene = new AudioScene(Host, 100, (click, 1), (buy, 1));
        var library = new GameObject("Library").AddComponent<Audio_Library>(l =>
        {
            l.clickSound = click;
            l.BuySound = buy;
        });
        Assert.Same(library, Audio_Library.instance);

        library.ClickFX();
        library.BuyFX();

        // Each pool has a single object, so index 0 is the only one the library's call can have
        // used.
        var clickSource = scene.Manager.PoolOf(click)![0];
        Assert.True(clickSource.IsPlaying);
        Assert.Equal(new Vector3(1, 2, 3), clickSource.Transform.Position);
        Assert.True(scene.Manager.PoolOf(buy)![0].IsPlaying);
        Assert.Empty(Logged.Texts(LogLevel.Error));
    }

    /// <summary>
    /// Adding the component already reports both empty clips, and each call reports its own again,
    /// which makes four errors in this order and no exception.
    /// </summary>
    [Fact]
    public void Missing_interface_sounds_are_reported_on_activation_and_when_asked_for()
    {
        var library = new GameObject("Library").AddComponent<Audio_Library>();
        library.ClickFX();
        library.BuyFX();

        Assert.Equal(
            new[] { "Need Assign Click Sound", "Need Assign Buy Sound", "Need Assign Click Sound", "Need Assign Buy Sound" },
            Logged.Texts(LogLevel.Error));
    }

    [Fact]
    public void Message_Despawn_hides_its_object_after_its_delay()
    {
        new GameObject("Timers").AddComponent<TimeMaster>();
        var message = new GameObject("Saved!").AddComponent<Message_Despawn>(m => m.despawnDelay = 1.5f);

        // Fourteen frames make 1.4 s, short of the 1.5 s delay; the fifteenth reaches it.
        Frames(14, 0.1f);
        Assert.True(message.GameObject.ActiveSelf);
        Frames(1, 0.1f);
        Assert.False(message.GameObject.ActiveSelf);
    }

    [Fact]
    public void Mensagem_hides_its_message_after_five_seconds_and_keeps_it_hidden()
    {
        var obj = new GameObject("Aviso");
        var mensagem = new GameObject("Mensagem").AddComponent<Mensagem>(m => m.Obj = obj);

        Frames(1, 0.25f); // start: Contador = 5
        // Together with the start frame these make 5 s, yet the object is still shown: it is
        // hidden in the next frame, once the counter stands at zero.
        Frames(19, 0.25f);
        Assert.True(obj.ActiveSelf);
        Frames(1, 0.25f);
        Assert.False(obj.ActiveSelf);
        Assert.Equal(0f, mensagem.Contador);

        // Showing the object does not refill the counter, which is still 0, so the next frame
        // hides it again.
        mensagem.AtivarObj();
        Assert.True(obj.ActiveSelf);
        Frames(1, 0.25f);
        Assert.False(obj.ActiveSelf);
    }

    /// <summary>
    /// At scale 0.5 a frame counts 0.125 s. With the 0.25 s of the start frame, 37 frames come to
    /// 4.875 s and 39 to 5.125 s, on either side of the five-second limit. At scale 0 the count
    /// stands still.
    /// </summary>
    [Theory]
    // time scale, quarter-second frames after the start, hidden by then
    [InlineData(0.5f, 37, false)]
    [InlineData(0.5f, 39, true)]
    [InlineData(0f, 100, false)]
    [InlineData(2f, 11, true)]
    public void Mensagem_counts_game_time_not_real_time(float timeScale, int frames, bool hidden)
    {
        var obj = new GameObject("Aviso");
        new GameObject("Mensagem").AddComponent<Mensagem>(m => m.Obj = obj);
        // The start frame runs at normal speed, before the scale changes, so each row begins from
        // the same counter.
        Frames(1, 0.25f);

        Time.TimeScale = timeScale;
        Frames(frames, 0.25f);

        Assert.Equal(hidden, !obj.ActiveSelf);
    }

    [Fact]
    public void Position_Control_puts_one_object_onto_another()
    {
        var target = new GameObject("Seat");
        target.Transform.Position = new Vector3(4, 5, 6);
        target.Transform.EulerAngles = new Vector3(0, 90, 0);
        var mover = new GameObject("Player");
        var control = new GameObject("Control").AddComponent<Position_Control>(p =>
        {
            p.objectToMove = mover;
            p.objectToGetPosition = target;
        });

        // Both position and rotation are taken over; the angle is compared to three decimals to
        // allow for rounding.
        control.MoveToObject();

        Assert.Equal(target.Transform.Position, mover.Transform.Position);
        Assert.Equal(90f, mover.Transform.EulerAngles.Y, 3);
    }
}
