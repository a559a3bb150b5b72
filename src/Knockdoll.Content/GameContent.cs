using System.Reflection;
using Knockdoll.Platform;

namespace Knockdoll.Content;

public static class GameContent
{
    /// <summary>Registers every content module of this assembly with <paramref name="engine"/>.</summary>
    public static void RegisterAll(Engine engine, ContentContext? context = null)
    {
        context ??= new ContentContext(ContentContext.DefaultDataRoot);
        var modules = typeof(GameContent).Assembly.GetTypes()
            .Where(t => t is { IsClass: true, IsAbstract: false } && typeof(IContentModule).IsAssignableFrom(t))
            .Select(t => (IContentModule)Activator.CreateInstance(t)!)
            .OrderBy(m => m.Order)
            .ThenBy(m => m.GetType().FullName, StringComparer.Ordinal);
        foreach (var m in modules) m.Register(engine, context);
    }
}
