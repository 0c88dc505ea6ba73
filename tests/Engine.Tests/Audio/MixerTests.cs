/*
 * Checks the mixer by rendering blocks by hand and reading the samples. Clips that hold one
 * constant value make each gain, sum and fade visible as a plain number. Blocks are interleaved
 * stereo, so sample indexes are twice the frame indexes. A render also moves playback on, which
 * makes the order of play, change and render calls part of each test.
 */
using SideBrawl.Tests;
using SideBrawl.Engine.Audio;
using static SideBrawl.Engine.Tests.Audio.AudioTestKit;

namespace SideBrawl.Engine.Tests.Audio;

public class MixerTests
{
    [Fact]
    public void One_shots_overlap_and_add_up()
    {
        var (world, mixer, source) = Rig();
        var clip = Constant(0.25f, 1000);

        // The clip is 1000 frames long. The first shot plays 400 alone, then 600 beside the second
        // and ends exactly with that block; the second has 400 frames, or 800 samples, left for
        // the tail.
        source.PlayOneShot(clip);
        var first = Render(mixer, 400);
        source.PlayOneShot(clip);
        source.PlayOneShot(null);   // nothing, and no fault
        var both = Render(mixer, 600);
        var tail = Render(mixer, 600);

        Assert.All(first.AsSpan(0, 800).ToArray(), s => Assert.Equal(0.25f, s));
        Assert.All(both, s => Assert.Equal(0.5f, s, 5));
        Assert.All(tail.AsSpan(0, 800).ToArray(), s => Assert.Equal(0.25f, s, 5));   // the first has ended
        Assert.All(tail.AsSpan(800).ToArray(), s => Assert.Equal(0f, s));
        Assert.Equal(0, mixer.OneShotCount);
        Assert.False(source.IsPlaying);   // one-shots are not the source's clip
        world.Dispose();
    }

    /// <summary>
    /// The clip itself holds 0.5, so the expected value is half the product of the volumes: 0.5 ×
    /// 0.5 × 0.5 × 0.5 = 0.0625 in the fourth row. The one-shot pass halves that again through its
    /// own volume.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, AudioChannel.Effects, 0.5f)]
    [InlineData(0.5f, 1f, 1f, AudioChannel.Effects, 0.25f)]
    [InlineData(1f, 0.5f, 0.5f, AudioChannel.Effects, 0.125f)]
    [InlineData(0.5f, 0.5f, 0.5f, AudioChannel.Music, 0.0625f)]
    [InlineData(0.8f, 0.5f, 1f, AudioChannel.Music, 0.2f)]          // the other channel at 0 leaves this one alone
    [InlineData(1f, 1f, 2f, AudioChannel.Effects, 0.5f)]            // volumes stop at 1
    [InlineData(1f, 1f, float.NaN, AudioChannel.Effects, 0f)]       // and NaN is silence
    public void Gain_is_master_times_channel_times_source_times_shot(float master, float channelVolume, float sourceVolume, AudioChannel channel, float expected)
    {
        foreach (bool oneShot in new[] { false, true })
        {
            var (world, mixer, source) = Rig(s => { s.channel = channel; s.volume = sourceVolume; s.clip = Constant(0.5f, 4000); });
            mixer.MasterVolume = master;
            // The channel not under test is silenced, so a source routed to the wrong one would
            // give 0.
            mixer.MusicVolume = channel == AudioChannel.Music ? channelVolume : 0f;
            mixer.EffectsVolume = channel == AudioChannel.Effects ? channelVolume : 0f;

            if (oneShot) source.PlayOneShot(source.clip, 0.5f);
            else source.Play();
            // The whole first block must be at the expected level, so a new voice starts at its
            // gain and does not glide up to it.
            var block = Render(mixer, 256);

            Assert.All(block, s => Assert.Equal(oneShot ? expected * 0.5f : expected, s, 5));
            world.Dispose();
        }
    }

    [Fact]
    public void Volume_changes_glide_across_a_block_instead_of_jumping()
    {
        var (world, mixer, source) = Rig(s => { s.clip = Constant(0.5f, 10_000); s.loop = true; });
        source.Play();
        // A block at full volume has to come first, as it sets the level the glide starts from.
        Render(mixer, 100);

        source.volume = 0f;
        var fade = Render(mixer, 100);

        // Compares left samples only, each with the frame before: the level must fall throughout
        // the block and reach 0 at its end.
        for (int i = 1; i < 100; i++) Assert.True(fade[i * 2] < fade[(i - 1) * 2]);
        Assert.InRange(fade[0], 0.49f, 0.5f);
        Assert.Equal(0f, fade[^1], 5);
        Assert.True(source.IsPlaying);   // silent, not stopped
        world.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_looping_clip_wraps_and_a_plain_one_ends(bool loop)
    {
        // Each sample tells its own position, i / 200, so a wrong wrap shows as a wrong value.
        // Looping, frame 230 must read as frame 30, which is 0.15; without the loop it is 0.
        var ramp = new AudioClip("test/ramp", Enumerable.Range(0, 100).Select(i => i / 200f).ToArray(), 1);
        var (world, mixer, source) = Rig(s => { s.clip = ramp; s.loop = loop; });

        source.Play();
        var block = Render(mixer, 250);

        for (int i = 0; i < 250; i++)
            Assert.Equal(loop || i < 100 ? (i % 100) / 200f : 0f, block[i * 2], 5);
        Assert.Equal(loop, source.IsPlaying);
        world.Dispose();
    }

    [Fact]
    public void Stop_ends_at_once_and_fades_out_in_a_few_milliseconds()
    {
        var (world, mixer, source) = Rig(s => { s.clip = Constant(0.5f, 48_000); });
        source.Play();
        source.PlayOneShot(Constant(0.25f, 48_000));
        Render(mixer, 100);

        // Stop takes the one-shots of the source with it, so the fade starts from 0.5 + 0.25 =
        // 0.75.
        source.Stop();
        var fade = Render(mixer, AudioSystem.FadeFrames * 2);

        Assert.False(source.IsPlaying);
        Assert.InRange(fade[0], 0.7f, 0.75f);
        // Indexes count samples: FadeFrames is halfway through the fade and FadeFrames / 2 a
        // quarter. From sample FadeFrames * 2 on, the fade is over.
        Assert.True(fade[AudioSystem.FadeFrames] < fade[AudioSystem.FadeFrames / 2]);
        Assert.All(fade.AsSpan(AudioSystem.FadeFrames * 2).ToArray(), s => Assert.Equal(0f, s, 5));
        Assert.Equal(0, mixer.OneShotCount);
        world.Dispose();
    }

    [Fact]
    public void A_full_pool_replaces_the_oldest_one_shot()
    {
        var (world, mixer, source) = Rig();
        source.PlayOneShot(Constant(0.3f, 10_000, "test/oldest"));
        // Rendering in between gives the first shot a head start, so it is the oldest when the
        // loop below asks for one voice more than the pool has.
        Render(mixer, 10);
        for (int i = 0; i < AudioSystem.OneShotVoices; i++) source.PlayOneShot(Constant(0.01f, 10_000));

        // Ten frames more than a fade, so the last sample holds only the new shots, 0.01 each.
        var block = Render(mixer, AudioSystem.FadeFrames + 10);

        Assert.Equal(AudioSystem.OneShotVoices, mixer.OneShotCount);
        Assert.True(block[0] > 0.3f);   // the one replaced fades rather than clicks off
        Assert.Equal(0.01f * AudioSystem.OneShotVoices, block[^1], 4);
        world.Dispose();
    }

    [Fact]
    public void Many_loud_voices_never_clip_and_the_limiter_lets_go_afterwards()
    {
        var (world, mixer, source) = Rig(s => { s.clip = Sine(110f, 1f, 0.5f); });
        source.Play();
        for (int i = 0; i < AudioSystem.OneShotVoices; i++) source.PlayOneShot(Sine(220f + 37f * i, 1f, 0.5f));

        float loudest = 0f, energy = 0f;
        var block = new float[1024];   // 512 frames
        // The division drops a part block, so one is added to run past the end of the half-second
        // clips.
        const int halfSecond = Rate / 2 / 512 + 1;
        for (int b = 0; b < halfSecond; b++)   // 32 full-scale voices and a clip, to their end
        {
            mixer.Render(block);
            loudest = MathF.Max(loudest, Peak(block));
            foreach (var s in block) energy += s * s;
        }
        // Two seconds long, so it still sounds in the last block after about one second of
        // rendering.
        source.PlayOneShot(Constant(0.5f, 2 * Rate));
        for (int b = 0; b < halfSecond * 2; b++) mixer.Render(block);   // then a quiet one alone for a second

        Assert.True(loudest <= 1f, $"peak {loudest}");
        // Root mean square over all samples of the loud part, 1024 per block; it fails if the
        // limiter holds the peak down by muting.
        Assert.True(MathF.Sqrt(energy / (halfSecond * 1024)) > 0.2f, "limited, not silenced");
        // The limiter must be back to at least 99 percent of full gain, 0.495 of 0.5.
        Assert.All(block, s => Assert.InRange(s, 0.495f, 0.5f));
        world.Dispose();
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate object")]
    [InlineData("deactivate parent")]
    [InlineData("disable source")]
    public void Sources_on_destroyed_or_inactive_objects_fall_silent(string how)
    {
        var world = new World();
        var mixer = world.AddSystem(new AudioSystem());
        var parent = world.CreateObject("Parent");
        var obj = world.CreateObject("Speaker", parent);
        var source = obj.AddComponent<AudioSource>();
        source.clip = Constant(0.5f, 48_000);
        source.loop = true;
        source.Play();
        source.PlayOneShot(Constant(0.25f, 48_000));
        Render(mixer, 100);

        switch (how)
        {
            case "destroy": world.Destroy(obj); break;
            case "deactivate object": obj.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            default: source.Enabled = false; break;
        }
        // The frame lets the world carry out the change, and the next render uses up the fade, so
        // the block after it must be exactly silent.
        world.StepFrame();
        Render(mixer, AudioSystem.FadeFrames);
        var after = Render(mixer, 100);

        Assert.False(source.IsPlaying);
        Assert.All(after, s => Assert.Equal(0f, s));
        // Only destroying removes the source from the mixer; an inactive or disabled one stays
        // registered.
        Assert.Equal(how == "destroy" ? 0 : 1, mixer.SourceCount);
        source.Play();   // an inactive source does not start again
        Assert.False(source.IsPlaying);
        world.Dispose();
    }

    /// <summary>
    /// The 1000 frames rendered in between move playback off 0, so the final check shows a fresh
    /// start and not a resume.
    /// </summary>
    [Fact]
    public void Play_on_create_starts_with_the_object_and_again_when_it_is_switched_back_on()
    {
        var (world, mixer, source) = Rig(s => { s.clip = Constant(0.5f, 48_000); s.playOnCreate = true; });
        Assert.True(source.IsPlaying);
        Render(mixer, 1000);

        source.Owner.SetActive(false);
        Assert.False(source.IsPlaying);
        source.Owner.SetActive(true);

        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.PlaybackTime);
        world.Dispose();
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]   // a paused game does not pause its sound
    public void Without_a_device_sounds_keep_time_with_the_frames(float timeScale)
    {
        var (world, mixer, source) = Rig(s => { s.clip = Constant(0.5f, Rate / 2); });
        world.Clock.TimeScale = timeScale;
        source.Play();

        world.StepFrames(29);
        Assert.True(source.IsPlaying);
        world.StepFrame();   // 30 frames: half a second
        Assert.False(source.IsPlaying);

        // Once a device renders, only rendering moves playback on.
        source.Play();
        Render(mixer, 100);
        world.StepFrames(60);
        Assert.True(source.IsPlaying);
        Assert.Equal(100f / Rate, source.PlaybackTime, 6);
        world.Dispose();
    }

    [Fact]
    public void Rendering_is_refused_off_the_world_thread_and_for_half_frames()
    {
        var (world, mixer, _) = Rig();

        Exception? offThread = null;
        // The exception is caught on the thread itself, since one left unhandled there would end
        // the test process. Join makes sure the result is set before it is read.
        var thread = new Thread(() => offThread = Record.Exception(() => mixer.Render(new float[64])));
        thread.Start();
        thread.Join();

        Assert.IsType<InvalidOperationException>(offThread);
        // An odd number of samples cannot be split into left and right pairs.
        Assert.Throws<ArgumentException>(() => mixer.Render(new float[63]));
        world.Dispose();
    }

    /// <summary>
    /// Clips, sources and the block are made outside Play, so only the work of playing and mixing
    /// is measured.
    /// </summary>
    [Fact]
    public void Rendering_a_block_allocates_nothing()
    {
        var world = new World();
        var mixer = world.AddSystem(new AudioSystem());
        var music = Sine(220f, 0.3f, 2f);
        var sources = new List<AudioSource>();
        for (int i = 0; i < 8; i++)
        {
            var source = world.CreateObject("Speaker" + i).AddComponent<AudioSource>();
            source.clip = music;
            source.loop = true;
            source.Play();
            sources.Add(source);
        }
        var shot = Sine(660f, 0.2f, 0.1f);
        var block = new float[1024];
        void Play()
        {
            for (int i = 0; i < 1000; i++)
            {
                if (i % 10 == 0) sources[i % 8].PlayOneShot(shot, 0.5f);
                // A stop in one round is undone in the next on the same source: round 97 stops
                // source 1, and round 98 restarts it through (98 - 1) % 8 = 1.
                if (i % 97 == 0) sources[i % 8].Stop();
                if (i % 97 == 1) sources[(i - 1) % 8].Play();
                // A new volume each round keeps the glide between levels in the measured work.
                sources[0].volume = (i % 20) / 20f;
                mixer.Render(block);
            }
        }
        Assert.Equal(0, Allocations.OfSteadyPass(Play));
        world.Dispose();
    }
}
