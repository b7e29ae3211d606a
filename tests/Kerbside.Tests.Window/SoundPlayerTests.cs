/*
 * Runs SoundPlayer against a recording audio device and checks what it asks of that device. A test
 * takes a Rig, makes SoundSource components in the fixture's world, and calls Frame, which is one
 * Player.Update; what Play, Stop or a changed property did is checked on the device after the next
 * Frame. The device keeps a log of calls and the present state of each voice, and a voice falls
 * silent only through Stop or when the test calls End. Voices are numbered from 0 in the order
 * they are made, so tests find them by that order.
 */
using Kerbside.Desktop.Audio;
using Kerbside.Engine;
using Kerbside.Tests.Ui;

namespace Kerbside.Tests.Window;

public class SoundPlayerTests
{
    /// <summary>A sound card that remembers what was asked of it; a voice plays until told it ended.</summary>
    sealed class FakeDevice(bool ready = true) : IAudioDevice
    {
        /// <summary>
        /// Volume changes and pumps are not logged here, so exact comparisons of this list concern
        /// only play, pitch, stop and release.
        /// </summary>
        public readonly List<string> Calls = new();
        /// <summary>
        /// Entries are never removed, so Count is the next unused number.
        /// </summary>
        public readonly Dictionary<int, (string Clip, bool Playing, float Volume, float Pitch, bool Loop)> Voices = new();
        public int Pumps;
        public bool Ready { get; } = ready;

        /// <summary>
        /// Null stands for a clip that cannot be had. Otherwise the new voice is not playing, has
        /// volume 0 and pitch 1, and gets the old count as its number: 0, then 1.
        /// </summary>
        public int? NewVoice(string clip, bool loop)
        {
            if (clip == "missing") return null;
            Voices[Voices.Count] = (clip, false, 0, 1, loop);
            return Voices.Count - 1;
        }

        public void Play(int voice, float volume) { Voices[voice] = Voices[voice] with { Playing = true, Volume = volume }; Calls.Add($"play {Voices[voice].Clip}"); }
        public void SetVolume(int voice, float volume) => Voices[voice] = Voices[voice] with { Volume = volume };
        public void SetPitch(int voice, float pitch) { Voices[voice] = Voices[voice] with { Pitch = pitch }; Calls.Add($"pitch {Voices[voice].Clip} {pitch}"); }
        public void Pump() => Pumps++;
        public void Stop(int voice) { Voices[voice] = Voices[voice] with { Playing = false }; Calls.Add($"stop {Voices[voice].Clip}"); }
        public bool IsPlaying(int voice) => Voices[voice].Playing;
        /// <summary>
        /// Leaves the voice's entry as it was, Playing included, so a voice released without a Stop
        /// still counts as playing.
        /// </summary>
        public void Release(int voice) => Calls.Add($"release {Voices[voice].Clip}");
        public void End(string clip)
        {
            // Walks a copy because the loop writes to the dictionary. Nothing is logged, which
            // keeps a clip's own end apart from a Stop by the player.
            foreach (var (k, v) in Voices.ToArray())
                if (v.Clip == clip) Voices[k] = v with { Playing = false };
        }
        public void Dispose() { }
    }

    sealed class Rig : IDisposable
    {
        public readonly UiFixture Ui = new();
        public readonly FakeDevice Device;
        public readonly SoundPlayer Player;

        public Rig(bool ready = true)
        {
            Device = new FakeDevice(ready);
            Player = new SoundPlayer(Device);
        }

        public SoundSource Source(string clip, bool loop = false, float volume = 1f)
        {
            var s = Ui.World.CreateObject(clip).AddComponent<SoundSource>();
            s.Clip = clip;
            s.Loop = loop;
            s.Volume = volume;
            return s;
        }

        /// <summary>
        /// One frame of the game as the player sees it; sources and device meet only here.
        /// </summary>
        public void Frame() => Player.Update(Ui.World);
        public void Dispose() => Ui.Dispose();
    }

    [Fact]
    public void A_clip_plays_at_its_volume_times_the_listeners_and_follows_volume_changes()
    {
        using var rig = new Rig();
        var s = rig.Source("horn", volume: 0.5f);
        rig.Frame();
        var listener = rig.Ui.World.GetService<AudioSettings>()!;   // created when missing, at full volume
        Assert.Equal(1f, listener.ListenerVolume);
        listener.ListenerVolume = 0.5f;

        s.Play();
        rig.Frame();
        // 0.5 of the source times 0.5 of the listener is 0.25.
        Assert.Equal(0.25f, rig.Device.Voices[0].Volume);
        // No new Play follows, so the 0 must reach a voice that is already playing.
        listener.ListenerVolume = 0f;
        rig.Frame();
        Assert.Equal(0f, rig.Device.Voices[0].Volume);
    }

    [Fact]
    public void A_one_shot_ends_by_itself_a_loop_starts_again_and_a_second_play_restarts()
    {
        using var rig = new Rig();
        var shot = rig.Source("click");
        var loop = rig.Source("music", loop: true);
        shot.Play();
        loop.Play();
        rig.Frame();
        rig.Device.End("click");
        rig.Device.End("music");
        rig.Frame();

        Assert.False(shot.IsPlaying);
        Assert.True(loop.IsPlaying);
        // The exact list also shows that the ended click got no stop, and that no pitch was sent
        // for sources whose pitch was left alone.
        Assert.Equal(new[] { "play click", "play music", "play music" }, rig.Device.Calls);

        shot.Play();
        shot.Play();   // twice in one frame is one restart
        rig.Frame();
        // One play from the first round and one for the two calls just made.
        Assert.Equal(2, rig.Device.Calls.Count(c => c == "play click"));
        Assert.Single(rig.Device.Voices.Values, v => v.Clip == "click");   // the source keeps its voice
    }

    [Fact]
    public void A_loop_gets_a_looping_voice_that_follows_its_pitch_and_the_device_is_fed_each_frame()
    {
        using var rig = new Rig();
        var engine = rig.Source("engine", loop: true);
        var tick = rig.Source("tick");
        engine.Play();
        tick.Pitch = 0.8f;
        tick.Play();
        rig.Frame();
        Assert.True(rig.Device.Voices[0].Loop);
        Assert.False(rig.Device.Voices[1].Loop);
        Assert.Equal(0.8f, rig.Device.Voices[1].Pitch);

        engine.Pitch = 1.5f;
        rig.Frame();
        rig.Frame();   // an unchanged pitch is not sent again
        Assert.Equal(1.5f, rig.Device.Voices[0].Pitch);
        // Three frames have passed, and the first, at the unchanged pitch, sent nothing either.
        Assert.Single(rig.Device.Calls, c => c.StartsWith("pitch engine"));
        Assert.Equal(3, rig.Device.Pumps);

        // The voice stands at 1.5 from before, so reading 1 afterwards proves that a new pitch was
        // sent.
        engine.Pitch = float.NaN;   // a broken value plays as recorded
        rig.Frame();
        Assert.Equal(1f, rig.Device.Voices[0].Pitch);
    }

    [Fact]
    public void Stopping_disabling_or_destroying_a_source_silences_it()
    {
        using var rig = new Rig();
        var stopped = rig.Source("a");
        var disabled = rig.Source("b", loop: true);
        var destroyed = rig.Source("c", loop: true);
        foreach (var s in new[] { stopped, disabled, destroyed }) s.Play();
        rig.Frame();

        stopped.Stop();
        disabled.Enabled = false;
        rig.Ui.World.Destroy(destroyed.Owner);
        rig.Frame();

        Assert.Contains("stop a", rig.Device.Calls);
        Assert.Contains("stop b", rig.Device.Calls);
        Assert.Contains("release c", rig.Device.Calls);
        // Release does not clear Playing, so this holds for the destroyed source only if its voice
        // was stopped as well.
        Assert.All(rig.Device.Voices.Values, v => Assert.False(v.Playing));
    }

    [Fact]
    public void A_missing_clip_or_a_missing_sound_card_is_silence_not_a_fault()
    {
        using var rig = new Rig();
        var missing = rig.Source("missing");
        missing.Play();
        rig.Frame();
        // A second frame checks that a clip without a voice stays harmless when the player comes
        // round to it again.
        rig.Frame();
        Assert.Empty(rig.Device.Calls);

        using var silent = new Rig(ready: false);
        var s = silent.Source("horn");
        s.Play();
        silent.Frame();
        Assert.Empty(silent.Device.Calls);
        // With the device not ready, not even a voice is asked for.
        Assert.Empty(silent.Device.Voices);
    }
}
