/*
 * Tests the small moving or sounding parts of a car and house: spoiler, muffler, doors, boot and
 * gate. Each test builds one part on bare objects, calls its button method or clicks its button,
 * and reads the animator flag, volume or parent that results. The toggles and the muffler are read
 * after a frame, whereas the spoiler and the sound system act within the call itself. The last
 * test leaves references out and counts the warnings.
 */
using System.Numerics;
using Boulevard.Driving.Vehicles;
using Boulevard.Platform.Animations;
using Boulevard.Platform.Audio;
using Boulevard.Platform.Objects;
using Boulevard.Platform.UI;

namespace Boulevard.Vehicle.Tests.Parts;

public sealed class GadgetTests : EngineTest
{
    [Fact]
    public void Each_spoiler_call_shows_the_speed_test_of_the_call_before_and_100_is_not_faster()
    {
        var car = new GameObject("Car").AddComponent<VehicleController>();
        var spoilerObject = new GameObject("Spoiler");
        var anim = spoilerObject.AddComponent<Animator>(a => a.Controller = new AnimatorController("Spoiler").AddBool("RS5"));
        var spoiler = spoilerObject.AddComponent<Aerofolio>(a =>
        {
            a.VhcV2 = car;
            a.isOpenned = true;
        });
        Frames(1);
        // Disabled only after the first frame, so the speeds assigned below are not replaced by
        // the controller's own.
        car.Enabled = false;

        // Aero shows the stored result and then stores the test of the current speed for the next
        // call. The flag in a row therefore answers for the speed one row up: the call at 100.1
        // shows false because 100 is not above 100, and the next shows true because 100.1 is.
        var steps = new (float Speed, bool Up)[]
        {
            (50, true),    // the designer's start value
            (150, false),  // the call at 50
            (100, true),   // the call at 150
            (100.1f, false),
            (0, true),
            (0, false),
        };
        foreach (var (speed, up) in steps)
        {
            car.Speed = speed;
            spoiler.Aero();
            Assert.Equal(up, anim.GetBool("RS5"));
        }
    }

    [Fact]
    public void The_muffler_button_alternates_the_quiet_and_loud_volumes_from_quiet()
    {
        // 0.5 is neither of the two volumes, so the first reading of 0.1 proves that the muffler
        // set it.
        var audio = new GameObject("Exhaust").AddComponent<AudioSource>(a => a.Volume = 0.5f);
        var button = new GameObject("Muffler").AddComponent<Button>();
        new GameObject("Abafador").AddComponent<Abafador>(m =>
        {
            m.Audio = audio;
            m.Botao = button;
            // Only the loud volume is given. The quiet 0.1 expected below is the component's own
            // default.
            m.Volume2 = 0.8f;
        });
        var volumes = new List<float>();
        Frames(1);
        volumes.Add(audio.Volume);
        for (var i = 0; i < 3; i++)
        {
            button.OnClick.Invoke();
            Frames(1);
            volumes.Add(audio.Volume);
        }
        Assert.Equal(new[] { 0.1f, 0.8f, 0.1f, 0.8f }, volumes);
    }

    /// <summary>
    /// Pairs each toggle class with the animator flag it drives. The animator in the test has that
    /// flag alone.
    /// </summary>
    public static TheoryData<string, string> Toggles => new()
    {
        { nameof(AbrirFecharCarPorta), "CarPorta" },
        { nameof(AbrirFecharPMalas), "Condicao" },
        { nameof(AbrirFecharPorta), "PortaCasa" },
        { nameof(AbrirFecharPortao), "Portao" },
    };

    [Theory]
    [MemberData(nameof(Toggles))]
    public void A_toggle_keeps_its_animator_flag_on_its_state_every_frame(string kind, string parameter)
    {
        var door = new GameObject("Door");
        var anim = door.AddComponent<Animator>(a => a.Controller = new AnimatorController("Door").AddBool(parameter));
        // Each kind is made already open, so the first frame must raise a flag that starts false.
        // Holding it as the base type lets one test body press Btn_Abrir on all four.
        AbrirFechar toggle = kind switch
        {
            nameof(AbrirFecharCarPorta) => door.AddComponent<AbrirFecharCarPorta>(t => t.isOpenned = true),
            nameof(AbrirFecharPMalas) => door.AddComponent<AbrirFecharPMalas>(t => t.isOpenned = true),
            nameof(AbrirFecharPorta) => door.AddComponent<AbrirFecharPorta>(t => t.isOpenned = true),
            _ => door.AddComponent<AbrirFecharPortao>(t => t.isOpenned = true),
        };
        Frames(1);
        Assert.True(anim.GetBool(parameter));

        toggle.Btn_Abrir();
        Frames(1);
        Assert.False(anim.GetBool(parameter));

        anim.SetBool(parameter, true);  // something else moved it: the next frame puts it back
        Frames(1);
        Assert.False(anim.GetBool(parameter));

        toggle.Btn_Abrir();
        Frames(1);
        Assert.True(anim.GetBool(parameter));
    }

    [Fact]
    public void Moving_the_sound_system_twice_returns_it_to_where_it_was_keeping_its_place_in_the_world()
    {
        var sons = new GameObject("Sons");
        sons.Transform.Position = new Vector3(0, 1, -1);
        var lid = new GameObject("PortaM");
        lid.Transform.Position = new Vector3(0, 1.2f, -2);
        // The lid has another position and is tilted, so keeping the local offset on the move
        // would shift the sound system in the world.
        lid.Transform.Rotate(new Vector3(-60, 0, 0));
        var som = new GameObject("Som");
        som.Transform.SetParent(sons.Transform);
        som.Transform.LocalPosition = new Vector3(0.3f, 0, -0.5f);
        // Here (0.3, 1, -1.5): the parent's (0, 1, -1) plus the local offset.
        var where = som.Transform.Position;
        var boot = new GameObject("Boot").AddComponent<AbrirFecharPMalas>(b =>
        {
            // bol picks the next parent: true sends Som to PortaM, false back to Sons. Each move
            // flips it, so two calls make a round trip.
            b.bol = true;
            b.Som = som;
            b.PortaM = lid;
            b.Sons = sons;
        });
        Frames(1);

        boot.Tranferencia();
        Assert.Same(lid.Transform, som.Transform.Parent);
        Assert.False(boot.bol);
        // A small tolerance is needed because the position passes through the lid's rotation and
        // back.
        Assert.True(Vector3.Distance(where, som.Transform.Position) < 1e-5f);

        boot.Tranferencia();
        Assert.Same(sons.Transform, som.Transform.Parent);
        Assert.True(boot.bol);
        Assert.True(Vector3.Distance(new Vector3(0.3f, 0, -0.5f), som.Transform.LocalPosition) < 1e-5f);
    }

    [Fact]
    public void Gadgets_without_their_references_do_nothing_and_say_so_once()
    {
        var spoiler = new GameObject("Spoiler").AddComponent<Aerofolio>();
        new GameObject("Abafador").AddComponent<Abafador>();
        var gate = new GameObject("Gate").AddComponent<AbrirFecharPortao>();
        // Som is set so that the boot's transfer gets as far as the missing parent.
        var boot = new GameObject("Boot").AddComponent<AbrirFecharPMalas>(b => b.Som = new GameObject("Som"));
        // The frames and the doubled calls would raise the count if a part warned each time. The
        // seven are two for the spoiler, two for the muffler, one for the gate and two for the
        // boot.
        Frames(3);
        spoiler.Aero();
        spoiler.Aero();
        gate.Btn_Abrir();
        boot.Tranferencia();
        boot.Tranferencia();
        Frames(2);

        // spoiler: animator, car; muffler: button, audio; gate and boot: animator; boot: its next parent
        Assert.Equal(7, Warnings.Length);
    }
}
