/*
 * Runs the silent-machine notice through its life on a headless host. The test loads the login
 * scene, checks that a headless run alone gives no notice, then sets the mixer's missing-device
 * flag and expects the text on screen. It counts frames past the display time, loads another scene
 * and expects no repeat. The engine is static state, so it is reset before and after the test.
 */
using Boulevard.Game.Account;
using Boulevard.Game.Content.Components;
using Boulevard.Game.Scenes;
using Boulevard.Platform.Audio;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Tests;

[Collection("engine")]
public sealed class NoSoundNoticeTests : IDisposable
{
    private readonly TempDir _data = new();

    public NoSoundNoticeTests() => Engine.Reset();

    [Fact]
    public void Without_a_sound_device_the_first_scene_says_so_for_a_few_seconds_once_a_run()
    {
        using var host = HeadlessHost.WithDataDirectory(_data.Path);
        var game = new GameSession();
        GameScenes.RegisterAll(host.Engine.Scenes, game);
        Assert.True(host.Engine.Scenes.LoadNow(LoginScene.Name));
        // A headless run is silent by choice: nothing to say.
        Assert.Null(NoSoundNotice.ShowIfSilent(game));

        AudioMixer.DeviceMissing = true;
        Assert.NotNull(NoSoundNotice.ShowIfSilent(game));
        host.RunFrames(2);
        var text = GameObject.Find(NoSoundNotice.ObjectName + " Text")!.GetComponent<Text>()!;
        Assert.Equal(NoSoundNotice.Message, text.Content);
        Assert.True(text.IsActiveAndEnabled);
        host.FrameTime = 0.1f;
        // With frames of 0.1 s this stops about five frames short of the display time, and the ten
        // frames that follow end about five past it, so the margin absorbs the two frames already
        // run.
        host.RunFrames((int)(NoSoundNotice.ShownSeconds / 0.1f) - 5);
        Assert.True(text.IsActiveAndEnabled, "gone before its time");
        host.RunFrames(10);
        Assert.False(text.IsActiveAndEnabled);

        // The next scene, or the same again, does not repeat it.
        Assert.True(host.Engine.Scenes.LoadNow(RankingScene.Name));
        // The device flag is still set here, so null means the notice has had its turn.
        Assert.Null(NoSoundNotice.ShowIfSilent(game));
        host.RunFrames(2);
        Assert.Null(GameObject.Find(NoSoundNotice.ObjectName + " Text"));
    }

    public void Dispose()
    {
        Engine.Reset();
        _data.Dispose();
    }
}
