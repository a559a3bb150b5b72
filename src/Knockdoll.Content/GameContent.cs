/*
 * Finds the content modules of this assembly by reflection, creates one instance of each and lets
 * each register itself with the engine. RegisterAll runs them one after another by Order, so a
 * module can rely on what lower ones registered, as LevelEndStage does when it asks the engine for
 * the main scene builder. It ends with one log line giving the total time and each module's share.
 */
using System.Diagnostics;
using System.Globalization;
using Knockdoll.Platform;
using Knockdoll.Platform.Diagnostics;

namespace Knockdoll.Content;

public static class GameContent
{
    /// <summary>Registers every content module of this assembly with <paramref name="engine"/>.</summary>
    public static void RegisterAll(Engine engine, ContentContext? context = null)
    {
        context ??= new ContentContext(ContentContext.DefaultDataRoot);
        // The query is lazy: the loop below runs it, and sorting creates every module through its
        // parameterless constructor before the first Register call. Equal Orders fall back to the
        // ordinal full name, which keeps the sequence the same between runs.
        var modules = typeof(GameContent).Assembly.GetTypes()
            .Where(t => t is { IsClass: true, IsAbstract: false } && typeof(IContentModule).IsAssignableFrom(t))
            .Select(t => (IContentModule)Activator.CreateInstance(t)!)
            .OrderBy(m => m.Order)
            .ThenBy(m => m.GetType().FullName, StringComparer.Ordinal);
        // Start-up speed is mostly this: each module's time, and how much of it went to compiling code.
        long started = Stopwatch.GetTimestamp();
        var times = new List<string>();
        foreach (var m in modules)
        {
            long t = Stopwatch.GetTimestamp();
            m.Register(engine, context);
            times.Add(string.Create(CultureInfo.InvariantCulture, $"{m.GetType().Name.Replace("ContentModule", "", StringComparison.Ordinal)} {Stopwatch.GetElapsedTime(t).TotalMilliseconds:F0}"));
        }
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Content registered in {Stopwatch.GetElapsedTime(started).TotalMilliseconds:F0} ms ({string.Join(", ", times)}); "
            + $"{System.Runtime.JitInfo.GetCompiledMethodCount()} methods compiled by the JIT so far ({System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:F0} ms)"));
    }
}
