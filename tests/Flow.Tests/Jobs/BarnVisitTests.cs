/*
 * Plays a visit to a barn: a car enters a trigger, the barn opens, and a counter steps through
 * three warnings before closing it. The constructor builds the objects and links the barn and the
 * counter to each other. Tests then call DriveIn to start the visit and RunTo to move the counter
 * forward, comparing the set of active objects at each stage. The counter only ticks from a start
 * above zero, so the setup gives it 0.01.
 */
using System.Numerics;
using Boulevard.Platform.Animations;
using Boulevard.Platform.Audio;
using Boulevard.Platform.Dynamics;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;
using Boulevard.Platform.UI;

namespace Boulevard.Flow.Tests.Jobs;

public sealed class BarnVisitTests : EngineTest
{
    /// <summary>
    /// Scene objects by name, so that Shown can report which are active.
    /// </summary>
    private readonly Dictionary<string, GameObject> _o = new();
    private readonly Celeiro _barn;
    private readonly ContagemAvisos _visit;
    private readonly AudioSource _beep;
    private readonly AudioSource _music;
    private readonly Text _caption;

    public BarnVisitTests()
    {
        foreach (var name in new[] { "Rasilia", "Desativar1", "Desativar2", "CameraCeleiro", "TriggerOff", "Loja", "Peça1", "BotãoC", "Aviso1", "Aviso2", "Aviso3" })
            _o[name] = new GameObject(name);
        // Only Desativar1, Desativar2 and TriggerOff begin active, which is the state of a barn
        // nobody has entered.
        foreach (var hidden in new[] { "Rasilia", "CameraCeleiro", "Loja", "Peça1", "BotãoC", "Aviso1", "Aviso2", "Aviso3" })
            _o[hidden].SetActive(false);
        var sounds = new GameObject("Sounds");
        _beep = sounds.AddComponent<AudioSource>(s => s.Enabled = false);
        _music = sounds.AddComponent<AudioSource>(s => s.Enabled = false);
        _caption = new GameObject("Caption").AddComponent<Text>();

        var door = new AnimatorController("barn door").AddBool(Celeiro.DoorParameter);
        door.AddState("Shut");
        var entrance = _o["TriggerOff"];
        entrance.Transform.Position = new Vector3(0, 1, 0);
        // The trigger reaches from -2 to 2 along z, centred on the spot where DriveIn puts the
        // car.
        entrance.AddComponent<BoxCollider>(b =>
        {
            b.Size = new Vector3(4, 2, 4);
            b.IsTrigger = true;
        });
        _visit = new GameObject("Visit Counter").AddComponent<ContagemAvisos>(c =>
        {
            // The counter and both sounds start disabled, so finding them enabled later shows that
            // the visit switched them on.
            c.Enabled = false;
            c.contagem = 0.01f;
            c.displayContagem = _caption;
            (c.Aviso1, c.Aviso2, c.Aviso3) = (_o["Aviso1"], _o["Aviso2"], _o["Aviso3"]);
            (c.Som, c.Som1) = (_beep, _music);
        });
        // The barn component sits on the same object it receives as TriggerOff, so hiding the
        // entrance also deactivates the barn component.
        _barn = entrance.AddComponent<Celeiro>(b =>
        {
            (b.Rasilia, b.Desativar1, b.Desativar2, b.CameraCeleiro) = (_o["Rasilia"], _o["Desativar1"], _o["Desativar2"], _o["CameraCeleiro"]);
            (b.TriggerOff, b.Loja, b.Peça1, b.BotãoC) = (_o["TriggerOff"], _o["Loja"], _o["Peça1"], _o["BotãoC"]);
            b.AnimPorta = _o["Loja"].AddComponent<Animator>(a => a.Controller = door);
            b.On = _visit;
        });
        // Set last because the two refer to each other and the barn needs the counter first.
        _visit.Trigger = _barn;
    }

    /// <summary>
    /// Sorted by name, so the expected arrays must be written in that order too.
    /// </summary>
    private string[] Shown() => _o.Where(kv => kv.Value.ActiveSelf).Select(kv => kv.Key).Order().ToArray();

    private void DriveIn()
    {
        var car = new GameObject("Car");
        car.Transform.Position = new Vector3(0, 1, -10);
        car.AddComponent<Rigidbody>(r =>
        {
            // Kinematic and without gravity, so the car stays exactly where the test puts it.
            r.IsKinematic = true;
            r.UseGravity = false;
        });
        car.AddComponent<BoxCollider>(b => b.Size = new Vector3(1.8f, 1, 4));
        // The car is 4 long and at z = -10 covers -12 to -8, clear of the trigger. These frames
        // let the physics see it outside, so the move to z = 0 counts as entering.
        Frames(2);
        car.Transform.Position = new Vector3(0, 1, 0);
        Frames(2);
    }

    private void RunTo(float seconds)
    {
        // Stops on the first frame at or past the given second, overshooting by at most one 0.05 s
        // step. The Enabled check ends the loop when the visit closes itself.
        while (_visit.Enabled && _visit.contagem < seconds)
            Frames(1, 0.05f);
    }

    [Fact]
    public void DrivingInOpensTheBarnAndTheVisitWarnsThenClosesAtFortyOneSeconds()
    {
        DriveIn();
        Assert.True(_barn.isOpenned);
        Assert.True(_visit.Enabled);
        Assert.True(_barn.AnimPorta!.GetBool(Celeiro.DoorParameter));
        Assert.Equal(new[] { "BotãoC", "CameraCeleiro", "Loja", "Peça1", "Rasilia", "TriggerOff" }, Shown());
        Assert.True(_music.Enabled);

        // (seconds, the warning shown, the beep on, the music on)
        foreach (var (at, warning, beep, music) in new[]
        {
            (5f, "", false, true), (10.5f, "Aviso1", true, true), (15f, "Aviso1", false, true),
            (20.5f, "Aviso2", true, false), (25f, "Aviso2", false, false), (30.5f, "Aviso3", true, false), (40.5f, "Aviso3", false, false),
        })
        {
            RunTo(at);
            // Joining the names also catches two warnings showing at once.
            Assert.Equal(warning, string.Concat(Shown().Where(n => n.StartsWith("Aviso"))));
            Assert.Equal((beep, music), (_beep.Enabled, _music.Enabled));
        }

        // The target of 60 is out of reach: the visit disables itself just past 41, and that ends
        // the loop.
        RunTo(60);
        Assert.False(_visit.Enabled);
        Assert.InRange(_visit.contagem, 41f, 41.2f);
        // The barn's shop and its part stay; the camera, the car and the entrance go; what was hidden is back.
        Assert.Equal(new[] { "BotãoC", "Desativar1", "Desativar2", "Loja", "Peça1" }, Shown());
        var reading = _caption.Content;
        // A closed visit must no longer write its caption.
        Frames(20);
        Assert.Equal(reading, _caption.Content);
    }

    [Fact]
    public void AVisitCounterStartingAtZeroNeverCountsAndReadsMs()
    {
        // Overrides the 0.01 from the constructor before the barn can start the counter.
        _visit.contagem = 0;
        DriveIn();
        Frames(100);
        Assert.Equal(0f, _visit.contagem);
        Assert.Equal("MS", _caption.Content);
        Assert.DoesNotContain(Shown(), n => n.StartsWith("Aviso"));
    }
}
