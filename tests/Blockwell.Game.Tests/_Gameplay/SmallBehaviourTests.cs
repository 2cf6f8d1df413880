/*
 * Covers two small components: AnimLoop, which pulses an object's scale, and DontDestroySound,
 * which keeps one sound object per name when scenes change. The sound tests load freshly built
 * copies of the same level and step a frame, then compare the objects still alive with the clips
 * the counting audio device has played. Names already taken are held in static state, so it is
 * reset both before and after each test.
 */
using System.Numerics;
using Blockwell.Engine;
using Blockwell.Game.Tests.player;

namespace Blockwell.Game.Tests._Gameplay;

/// The pulsing decoration and the sound object kept across scene changes, one per name.
public sealed class SmallBehaviourTests : IDisposable
{
    readonly CountingAudioDevice _sounds = new();
    readonly Host _host = new() { RethrowHookExceptions = true };

    public SmallBehaviourTests()
    {
        PlayFixture.ResetStatics();
        Audio.Device = _sounds;
    }

    public void Dispose()
    {
        _host.Dispose();
        PlayFixture.ResetStatics();
    }

    [Fact]
    public void AnimLoop_swings_between_the_starting_size_and_its_multiple_on_game_time()
    {
        var o = new SceneObject("Star");
        // Three different sizes show that the pulse multiplies the starting scale and does not
        // replace it with a uniform one.
        o.Transform.LocalScale = new Vector3(2f, 1f, 0.5f);
        o.AddComponent<AnimLoop>();
        for (int i = 0; i < 90; i++)
        {
            _host.Step();
            // Maps the sine from -1..1 to 0..1, so the factor runs from 1 to 1.2. At time 0 t is
            // 0.5 and X is 2.2; at about 0.314 s the sine peaks and X reaches 2.4.
            float t = (MathF.Sin(Time.Now * 5f) + 1f) * 0.5f;
            Assert.True(Vector3.Distance(new Vector3(2f, 1f, 0.5f) * (1f + 0.2f * t), o.Transform.LocalScale) < 1e-5f);
            Assert.InRange(o.Transform.LocalScale.X, 2f, 2.4f + 1e-5f);
        }
        Time.Scale = 0f;
        var held = o.Transform.LocalScale;
        _host.Step(30);
        Assert.Equal(held, o.Transform.LocalScale);
    }

    [Fact]
    public void AnimLoop_on_an_object_of_scale_zero_stays_at_zero()
    {
        var o = new SceneObject("Hidden");
        o.Transform.LocalScale = Vector3.Zero;
        o.AddComponent<AnimLoop>();
        _host.Step(40);
        Assert.Equal(Vector3.Zero, o.Transform.LocalScale);
    }

    static Scene Level(params string[] soundNames)
    {
        var scene = new Scene("Level");
        using (Host.Detached())
        {
            foreach (var name in soundNames)
            {
                var o = new SceneObject(name);
                o.AddComponent<DontDestroySound>();
                var source = o.AddComponent<AudioSource>();
                source.clip = new SoundClip(name, new short[44100], 1, 44100);
                source.loop = true;
                // Loading alone is enough to start the clip, so a copy that lived long enough to
                // wake its source would appear in the played list.
                source.playOnAwake = true;
                scene.AddRoot(o);
            }
            scene.AddRoot(new SceneObject("Ground"));
        }
        return scene;
    }

    /// <summary>
    /// Leaves out objects already marked as removed, so only survivors are counted.
    /// </summary>
    List<SceneObject> Live(string name) => _host.AllRoots().Where(o => o.Name == name && !o.IsRemoved).ToList();

    [Fact]
    public void Loading_a_scene_again_keeps_the_first_sound_object_and_destroys_the_copy_before_it_plays()
    {
        _host.SwitchSceneNow(Level("Music"));
        _host.Step();
        var first = Assert.Single(Live("Music"));
        Assert.Contains(first, _host.KeptObjects);

        _host.SwitchSceneNow(Level("Music"));
        _host.Step();
        Assert.Same(first, Assert.Single(Live("Music")));
        Assert.Equal(new[] { "Music" }, _sounds.Played);   // the copy never started its sound
    }

    [Fact]
    public void Sound_objects_of_different_names_both_survive()
    {
        _host.SwitchSceneNow(Level("Music", "Wind"));
        _host.Step();
        _host.SwitchSceneNow(Level("Music", "Wind"));
        _host.Step();
        Assert.Single(Live("Music"));
        Assert.Single(Live("Wind"));
        // Two levels with two sounds each would give four plays if the second pair had started.
        Assert.Equal(2, _sounds.Played.Count);
    }

    [Fact]
    public void A_name_stays_taken_after_its_surviving_object_is_destroyed_by_other_means()
    {
        _host.SwitchSceneNow(Level("Music"));
        _host.Step();
        // Removes the survivor directly. Its name stays in LoadedObjects, so the next level's
        // Music counts as a copy and is destroyed, although no other one is left.
        Scene.Remove(Live("Music")[0]);
        _host.Step();
        _host.SwitchSceneNow(Level("Music"));
        _host.Step();
        Assert.Empty(Live("Music"));
        Assert.Contains("Music", DontDestroySound.LoadedObjects);
    }
}
