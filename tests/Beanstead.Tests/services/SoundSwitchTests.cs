/*
 * Runs the real game against a recording audio device and flips the music and sound toggles on the
 * settings screen, then reads from the recorded calls how loud the voices ended up. The test finds
 * the music voice first, while the level plays, and follows that voice throughout. Effects have no
 * lasting voice to follow, so LastClick provokes a new click for every check. IsMusic tells the
 * two apart by clip name, which works only after musicNames is filled from the sound library.
 */
using Beanstead.Tests.Frame;
using Beanstead.Ui;
using Engine.Audio;
using Library;

namespace Beanstead.Tests.Services;

/// <summary>The settings' sound and music switches, heard at the sound device: each silences its own voices and no others.</summary>
[Collection(ServiceRegistryCollection.Name)]
public sealed class SoundSwitchTests
{
    [Fact]
    public void Music_off_silences_the_music_only_and_sound_off_the_effects_only()
    {
        var device = new RecordingAudioBackend();
        using var run = new GameRun(audio: device);
        run.RunToLevel();
        run.Step(120);
        SoundLibrary library = run.Runtime.TryGetModule<SoundLibrary>()!;
        musicNames = [.. library.Music.Select(m => m.Name)];
        int music = Assert.Single(device.Playing, p => IsMusic(p.Value)).Key;
        Assert.True(Heard(device, music) > 0f, "the music plays");

        UiService ui = Service<UiService>.Get();
        ui.ChangeActiveScreen(UiScreenType.Settings);
        run.Step(60);
        SettingsScreen screen = ui.GetScreen<SettingsScreen>(UiScreenType.Settings)!;

        screen.MusicToggle!.IsOn = false;
        run.Step(30);
        Assert.Equal(0f, Heard(device, music));
        Assert.True(LastClick(device, run, screen) > 0f, "effects still sound with the music off");

        screen.SoundsToggle!.IsOn = false;
        run.Step(30);
        Assert.Equal(0f, LastClick(device, run, screen));
        Assert.Equal(0f, Heard(device, music));

        screen.MusicToggle.IsOn = true;
        run.Step(30);
        Assert.True(Heard(device, music) > 0f, "the music comes back");
        Assert.Equal(0f, LastClick(device, run, screen));
    }

    private HashSet<string> musicNames = [];

    private bool IsMusic(string clip) => musicNames.Contains(clip);

    /// <summary>The volume the device was last told for a voice.</summary>
    private static float Heard(RecordingAudioBackend device, int voice)
        => device.Calls.Last(c => c.Voice == voice && c.Kind is AudioCallKind.Play or AudioCallKind.Volume).Value;

    /// <summary>Clicks the vibration switch (twice, leaving it as it was) and returns how loud the device played the click.</summary>
    private float LastClick(RecordingAudioBackend device, GameRun run, SettingsScreen screen)
    {
        int from = device.Calls.Count;
        screen.VibrationToggle!.IsOn = !screen.VibrationToggle.IsOn;
        run.Step(5);
        screen.VibrationToggle.IsOn = !screen.VibrationToggle.IsOn;
        run.Step(5);
        // A muted click must still reach the device as a Play call, since Last throws when nothing
        // matches; silence shows as a volume of 0. Skipping the calls counted before the toggling
        // keeps an earlier click out.
        AudioBackendCall click = device.Calls.Skip(from).Last(c => c.Kind == AudioCallKind.Play && !IsMusic(c.Clip!));
        return Heard(device, click.Voice);
    }
}
