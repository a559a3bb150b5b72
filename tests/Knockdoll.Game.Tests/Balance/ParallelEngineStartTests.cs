/*
 * Starts several headless engines at the same instant on threads of their own and checks that each
 * gets its own content and physics world. Each thread waits at a barrier, starts a game, plays
 * three frames and puts its services into concurrent bags, while its errors go into a queue. After
 * all rounds the main thread asserts that the queue is empty and that no two engines shared an
 * instance.
 */
using System.Collections.Concurrent;
using Knockdoll.Content.Levels;
using Knockdoll.Content.Replays;
using Knockdoll.Platform;
using Knockdoll.Platform.Diagnostics;
using Knockdoll.Platform.Physics;

namespace Knockdoll.Game.Tests.Balance;

public sealed class ParallelEngineStartTests
{
    private const int ENGINES = 8;
    private const int ROUNDS = 2;

    // The balance runner and the bench start engines on threads at the same moment: every one reads all the content,
    // builds its scene and logs into the process's one log file. None may see another's start.
    [Fact]
    public void Engines_started_together_on_threads_all_start_with_their_own_content()
    {
        string logFile = Path.Combine(Path.GetTempPath(), "knockdoll-parallel-" + Path.GetRandomFileName() + ".log");
        var errors = new ConcurrentQueue<string>();
        var data = new ConcurrentBag<GameData>();
        var worlds = new ConcurrentBag<PhysicsWorld>();
        try
        {
            using (Log.AddSink(new FileLogSink(logFile)))
            {
                for (int round = 0; round < ROUNDS; round++)
                {
                    // The barrier opens when all eight threads have arrived, so the starts overlap
                    // instead of following the order of thread creation.
                    using var start = new Barrier(ENGINES);
                    var threads = Enumerable.Range(0, ENGINES).Select(i => new Thread(() =>
                    {
                        start.SignalAndWait();
                        try
                        {
                            // Levels repeat and seeds don't: thread 5 plays level 2 with seed 6,
                            // as thread 1 plays level 2 with seed 2.
                            var options = new LaunchOptions { Headless = true, Mute = true, Autoplay = true, NoAds = true, Level = i % 4 + 1, Seed = i + 1 };
                            var game = HeadlessGame.Start(options, folder: null, quiet: true);
                            Assert.Null(game.Problem);
                            game.Engine.RethrowComponentErrors = true;
                            game.RunFrames(3);
                            data.Add(game.Engine.RequireService<GameData>());
                            worlds.Add(game.Engine.RequireService<PhysicsWorld>());
                        }
                        catch (Exception e)
                        {
                            // An exception leaving a thread would end the test process, so failed
                            // asserts and errors are both carried to the main thread as text.
                            errors.Enqueue($"engine {i}: {e}");
                        }
                    }, 16 * 1024 * 1024)).ToList();
                    threads.ForEach(t => t.Start());
                    threads.ForEach(t => t.Join());
                }
            }
            Assert.Empty(errors);
            // Compared by reference, 8 engines in 2 rounds must give 16 separate objects; one
            // shared instance would lower the count.
            Assert.Equal(ENGINES * ROUNDS, data.Distinct(ReferenceEqualityComparer.Instance).Count());
            Assert.Equal(ENGINES * ROUNDS, worlds.Distinct(ReferenceEqualityComparer.Instance).Count());
        }
        finally
        {
            // The sink is disposed before this point, so the file is no longer held open when it
            // is deleted.
            File.Delete(logFile);
        }
    }
}
