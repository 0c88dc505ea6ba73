/*
 * Checks the blood effects and the sound manager in a headless world. The effect tests fill
 * TIFXManager's pools by hand, then read which objects are switched on and where they stand. The
 * sound tests build a SoundManager over two audio sources and find its outcomes in a log sink
 * added before the manager is made. SoundManager.instance is static, so both sound tests end by
 * destroying the manager that holds it.
 */
using System.Numerics;
using SideBrawl.Engine;
using SideBrawl.Engine.Audio;

namespace SideBrawl.Game.Tests.presentation;

public class EffectsAndSoundTests
{
    /// <summary>
    /// Members start switched off, because inactive is what marks a member as free to the effect
    /// manager.
    /// </summary>
    static List<SceneObject> Pool(World world, string name, int count)
    {
        var pool = new List<SceneObject>();
        for (int i = 0; i < count; i++)
        {
            var o = world.CreateObject(name + i);
            o.SetActive(false);
            pool.Add(o);
        }
        return pool;
    }

    [Fact]
    public void Blood_takes_the_first_free_member_of_its_pool_and_a_full_pool_shows_nothing()
    {
        using var w = TestWorld.Headless();
        var fx = w.World.CreateObject("FX").AddComponent<TIFXManager>();
        fx.blood = Pool(w.World, "Blood", 2);
        fx.bloodBone = Pool(w.World, "Bone", 1);

        fx.playBlood(new Vector3(1, 1, 0), TIFXManager.BloodType.Red);
        fx.playBlood(new Vector3(2, 1, 0), TIFXManager.BloodType.Red);
        // Both members are active by now, so this call must leave their positions at x = 1 and x =
        // 2.
        fx.playBlood(new Vector3(3, 1, 0), TIFXManager.BloodType.Red);
        Assert.All(fx.blood, b => Assert.True(b.ActiveSelf));
        Assert.Equal(new Vector3(1, 1, 0), fx.blood[0].Position);
        Assert.Equal(new Vector3(2, 1, 0), fx.blood[1].Position);
        Assert.False(fx.bloodBone[0].ActiveSelf);

        fx.blood[0].SetActive(false);   // it has played: back in the pool
        // PhysicalImpact draws from bloodBone, so blood[0] is still free for the red call that
        // follows.
        fx.playBlood(new Vector3(4, 1, 0), TIFXManager.BloodType.PhysicalImpact);
        fx.playBlood(new Vector3(5, 1, 0), TIFXManager.BloodType.Red);
        Assert.True(fx.bloodBone[0].ActiveSelf);
        Assert.Equal(new Vector3(5, 1, 0), fx.blood[0].Position);
    }

    [Fact]
    public void Bloodless_characters_get_no_bleed_or_drip()
    {
        using var w = TestWorld.Headless();
        var fx = w.World.CreateObject("FX").AddComponent<TIFXManager>();
        // Both templates are set so that the nulls below come from the blood type, not from a
        // missing template.
        fx.bleedMedium = new SceneObject("Bleed");
        fx.bloodDrip = new SceneObject("Drip");
        Assert.Null(fx.createMediumBleed(Vector3.Zero, TIFXManager.BloodType.PhysicalImpact));
        Assert.Null(fx.createBloodDrip(Vector3.Zero, TIFXManager.BloodType.PhysicalImpact));
        Assert.NotNull(fx.createMediumBleed(Vector3.One, TIFXManager.BloodType.Red));
        Assert.Null(fx.createSlam(Vector3.Zero));   // no template: nothing
    }

    static SoundManager MakeSoundManager(World world)
    {
        var obj = world.CreateObject("Sound");
        // The batch spans the added components and the field assignments, so both sources are
        // wired before it closes.
        world.BeginCreationBatch();
        var fxSource = obj.AddComponent<AudioSource>();
        var music = obj.AddComponent<AudioSource>();
        music.channel = AudioChannel.Music;
        var manager = obj.AddComponent<SoundManager>();
        manager.audioFx = fxSource;
        manager.opening = music;
        world.EndCreationBatch();
        return manager;
    }

    [Fact]
    public void A_second_sound_manager_destroys_itself_and_says_so()
    {
        using var w = TestWorld.Headless();
        var log = new MemoryLogSink();
        w.World.Log.AddSink(log);
        var first = MakeSoundManager(w.World);
        var second = MakeSoundManager(w.World);
        Assert.Same(first, SoundManager.instance);
        Assert.True(second.Owner.IsDestroyed);
        // The Korean message says that a duplicate manager was destroyed.
        Assert.True(log.Contains("중복 매니저 파괴"));
        // The survivor has been moved to the kept scene.
        Assert.Equal(World.KeptSceneName, first.Owner.Scene!.Name);
        w.World.DestroyNow(first.Owner);
        Assert.Null(SoundManager.instance);
    }

    [Fact]
    public void The_opening_fade_ends_stopped_at_zero_after_about_seven_seconds_even_if_never_started()
    {
        using var w = TestWorld.Headless();
        var log = new MemoryLogSink();
        w.World.Log.AddSink(log);
        var manager = MakeSoundManager(w.World);
        manager.playOneShot(new SoundInfo());   // no clip: nothing, no fault
        manager.openingFade();
        int frames = 0;
        // Waits for the message that the opening music has ended. The 1000-frame cap, about 16.7
        // s, turns a missing message into a failed range check instead of an endless loop.
        while (!log.Contains("오프닝 뮤직 종료") && frames < 1000) { w.StepFrames(1); frames++; }
        Assert.InRange(frames / 60f, 7.0f, 7.8f);
        Assert.Equal(0f, manager.opening!.volume);
        Assert.False(manager.opening.IsPlaying);
        w.World.DestroyNow(manager.Owner);
    }
}
