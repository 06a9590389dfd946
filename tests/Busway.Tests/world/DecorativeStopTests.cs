using Busway.Content;
using Busway.Gameplay;
using Busway.Passengers;
using Busway.Platform;
using Busway.Platform.Testing;
using Busway.World;

namespace Busway.Tests.World;

/// <summary>
/// The decorative stop: two different people sit on its two seats; with too few templates the checks refuse it,
/// and a stop that meets too few at run time seats one and says so instead of drawing for ever.
/// </summary>
public sealed class DecorativeStopTests
{
    private static (HeadlessHost Host, GameplayController Gc) HostWith(int templates)
    {
        GameplayPorts.Reset();
        GameplayController.instance = null;
        Log.Clear();
        var host = new HeadlessHost();
        var gc = new GameObject("GameplayController").AddComponent<GameplayController>();
        var all = PassengerTemplates.Tourists();
        gc.tourists = all.Take(templates).ToList();
        return (host, gc);
    }

    private static BusStop Stop(string name = "stop")
    {
        var go = new GameObject(name);
        new GameObject("Seat0", go.Transform);
        new GameObject("Seat1", go.Transform);
        return go.AddComponent<BusStop>();
    }

    [Theory]
    [InlineData(4, 1)]
    [InlineData(4, 2)]
    [InlineData(6, 3)]
    [InlineData(6, 4)]
    public void Two_different_people_sit_on_the_two_seats_and_never_the_last_two_templates(int templates, int seed)
    {
        var (host, gc) = HostWith(templates);
        GameRandom.Current = new GameRandom(seed);
        var seen = new HashSet<(int, int)>();
        for (var i = 0; i < 40; i++)
        {
            var stop = Stop("stop" + i);
            host.RunFrames(2);
            var (a, b) = stop.Picks;
            Assert.NotEqual(a, b);
            Assert.InRange(a, 0, templates - 3);
            Assert.InRange(b, 0, templates - 3);
            Assert.Equal(gc.tourists[a].Name, stop.First!.Name);
            Assert.Equal(gc.tourists[b].Name, stop.Second!.Name);
            Assert.Same(stop.Transform.GetChild(0), stop.First.Transform.Parent);
            Assert.Same(stop.Transform.GetChild(1), stop.Second.Transform.Parent);
            Assert.False(stop.First.GetComponent<Collider>()!.Enabled);
            Assert.Equal(PassengerTemplates.SitTrigger, stop.Second.GetComponent<Animator>()!.CurrentStateName);
            seen.Add((a, b));
        }
        Assert.True(seen.Count >= 2, "the picks never vary");
    }

    [Theory]
    [InlineData(3, 1)]   // one index in the range: a second different one never comes
    [InlineData(2, 1)]   // an empty range
    [InlineData(0, 0)]   // no templates at all
    public void A_stop_with_too_few_templates_seats_one_person_and_says_so(int templates, int seated)
    {
        var (host, gc) = HostWith(templates);
        var stop = Stop();
        host.RunFrames(3);   // returns: no endless drawing
        Assert.Equal(seated, (stop.First is null ? 0 : 1) + (stop.Second is null ? 0 : 1));
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("needs at least 4", StringComparison.Ordinal));

        // the scene check names the stop
        var problems = BusStop.CheckScene(gc);
        Assert.Single(problems);
        Assert.StartsWith("stop: ", problems[0], StringComparison.Ordinal);
    }

    [Fact]
    public void The_scene_check_passes_a_stop_with_enough_templates()
    {
        var (_, gc) = HostWith(4);
        Stop();
        Assert.Empty(BusStop.CheckScene(gc));
    }
}
