namespace Knockdoll.Platform.Rendering;

/// <summary>The player's display choices the front end carries out (a fullscreen window); read every frame.</summary>
public sealed class DisplayOptions
{
    public bool Fullscreen { get; set; }

    public static DisplayOptions Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var o = engine.GetService<DisplayOptions>();
        if (o is null)
        {
            o = new DisplayOptions();
            engine.SetService(o);
        }
        return o;
    }
}
