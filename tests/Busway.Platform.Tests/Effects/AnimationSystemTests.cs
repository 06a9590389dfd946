/*
 * Measures that the animation system's per-frame work creates no garbage once it is warm. It
 * builds ten each of animators, particle systems, clip players and directors, calls the system's
 * AfterRoutines hook directly so that no other engine work is measured, and compares the thread's
 * allocated bytes before and after 600 frames.
 */
using Busway.Platform.Tests.Audio;

namespace Busway.Platform.Tests.Effects;

public class AnimationSystemTests
{
    [Fact]
    public void Steady_state_frames_allocate_nothing()
    {
        var engine = new Engine();
        // A fixed seed makes the random sequence repeat from run to run.
        GameRandom.Current = new GameRandom(11);
        var pose = 0f;
        for (var i = 0; i < 10; i++)
        {
            var animator = new GameObject($"button{i}").AddComponent<Animator>();
            animator.AddState("idle", 1f, loop: true, t => pose = t);
            animator.AddState("pulse", 0.3f, driver: t => pose = t);
            animator.AddTransition("idle", "pulse").WhenTrigger("press");
            animator.AddTransition("pulse", "idle").AtExitTime();

            var ps = new GameObject($"spray{i}").AddComponent<ParticleSystem>();
            ps.RateOverTime = 40f;
            ps.AddBurst(0.2f, 4);
            ps.Duration = 1f;

            var gate = new GameObject($"gate{i}").AddComponent<Animation>();
            gate.AddClip("open", 0.4f, t => pose = t, WrapMode.Loop);
            gate.Play("open");

            var cut = new GameObject($"cut{i}").AddComponent<PlayableDirector>();
            cut.WrapMode = DirectorWrapMode.Loop;
            cut.AddClip(0f, 0.5f, t => pose = t);
            cut.AddActivation(new GameObject($"prop{i}"), 0.2f, 0.6f);
            cut.Play();
        }
        var hooks = (IEngineSystem)engine.GetSystem<AnimationSystem>();
        var animators = new List<Animator>();
        foreach (var root in engine.Scenes.ActiveScene.RootObjects)
            if (root.GetComponent<Animator>() is { } a) animators.Add(a);

        void Frame(int f)
        {
            // Every twentieth frame presses the next button in turn: frame 0 presses 0, frame 20
            // presses 1, and frame 200 is back at 0. This keeps transitions inside the measured
            // stretch.
            if (f % 20 == 0) animators[f / 20 % animators.Count].SetTrigger("press");
            hooks.AfterRoutines(FrameRunner.Frame, FrameRunner.Frame);
        }

        for (var f = 0; f < 300; f++) Frame(f);     // warm up: buffers reach their size
        // Counts this thread's allocations alone, so tests on other threads do not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var f = 0; f < 600; f++) Frame(f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.InRange(pose, 0f, 1f);
    }
}
