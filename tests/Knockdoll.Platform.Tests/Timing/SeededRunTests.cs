namespace Knockdoll.Platform.Tests.Timing;

public sealed class SeededRunTests
{
    [Fact]
    public void A_seeded_run_draws_the_same_numbers_and_sees_the_same_dates_whatever_the_machine_clock_says()
    {
        (int[] Draws, DateTime Now) Run()
        {
            var engine = new Engine();
            engine.StartSeeded(7);
            var host = new HeadlessHost(engine);
            host.RunFrames(90);
            return (Enumerable.Range(0, 5).Select(_ => engine.Random.Range(0, 1000)).ToArray(), engine.Time.Now);
        }

        var first = Run();
        Thread.Sleep(20);
        var second = Run();
        Assert.Equal(first.Draws, second.Draws);
        Assert.Equal(first.Now, second.Now);
        Assert.Equal(Engine.SeededRunStart.AddSeconds(90 / 60.0), first.Now, TimeSpan.FromMilliseconds(1));
    }
}
