/*
 * Checks that one log sink shared by many threads writes complete lines, with none lost, mixed or
 * repeated. Threads start together and write numbered lines whose padding can be worked out from
 * the number; after the sink is closed, the file is read back and each line is verified against
 * that pattern.
 */
using Knockdoll.Platform.Diagnostics;
using Knockdoll.Platform.Tests.Storage;

namespace Knockdoll.Platform.Tests.Diagnostics;

public sealed class FileLogSinkTests
{
    // The balance runner's engines log from their own threads into the one file of the process.
    [Fact]
    public void LinesWrittenFromManyThreadsAtOnceAllArriveWhole()
    {
        const int THREADS = 8;
        const int LINES = 4000;
        using var folder = new TempFolder();
        string path = folder.File("knockdoll.log");
        var errors = new System.Collections.Concurrent.ConcurrentBag<Exception>();
        var sink = new FileLogSink(path);
        using (sink)
        {
            // The barrier holds the threads until all have started, so that their writes really
            // overlap.
            using var start = new Barrier(THREADS);
            var threads = Enumerable.Range(0, THREADS).Select(t => new Thread(() =>
            {
                start.SignalAndWait();
                try
                {
                    for (int i = 0; i < LINES; i++) sink.Write(LogLevel.Info, $"engine {t} line {i} " + new string('x', i % 50));
                }
                catch (Exception e)
                {
                    // Errors are collected because an exception left unhandled on a plain thread
                    // would end the test process.
                    errors.Add(e);
                }
            })).ToList();
            threads.ForEach(t => t.Start());
            threads.ForEach(t => t.Join());
        }

        Assert.Empty(errors);
        sink.Write(LogLevel.Info, "engine late line 0 "); // a thread still holding a closed sink loses its line, nothing more
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (string line in File.ReadLines(path))
        {
            int at = line.IndexOf("engine ", StringComparison.Ordinal);
            Assert.True(at > 0, $"a broken line: '{line}'");
            string body = line[at..];
            var parts = body.Split(' ');
            Assert.Equal(new string('x', int.Parse(parts[3]) % 50), parts.Length > 4 ? parts[4] : "");
            Assert.True(seen.Add(body), $"a line twice: '{body}'");
        }
        // 8 * 4000 = 32000 distinct lines; the late write would make it one more if it had reached
        // the file.
        Assert.Equal(THREADS * LINES, seen.Count);
    }
}
