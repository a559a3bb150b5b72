using Knockdoll.Platform;

namespace Knockdoll.Content;

/// <summary>
/// A piece of content (scenes, templates, data) that registers itself with an engine.
/// Every public non-abstract implementation in this assembly is found and registered by <see cref="GameContent"/>.
/// </summary>
public interface IContentModule
{
    /// <summary>Lower runs first (data before the scenes that use it).</summary>
    int Order => 0;

    void Register(Engine engine, ContentContext context);
}

/// <summary>Where content finds its data files and the options the process was started with.</summary>
public sealed class ContentContext
{
    public ContentContext(string dataRoot) => DataRoot = dataRoot;

    /// <summary>The folder holding the data files (levels, tuning, clips...).</summary>
    public string DataRoot { get; }

    /// <summary>Folder beside the running assembly: the data files are copied there at build.</summary>
    public static string DefaultDataRoot => Path.Combine(AppContext.BaseDirectory, "data");
}
