namespace Knockdoll.Platform.Rendering;

/// <summary>
/// The player's display choices the front end carries out: a fullscreen window, and flashes (short bright effects)
/// drawn softer. Set by the game's settings; read by the front end every frame.
/// </summary>
public sealed class DisplayOptions
{
    public bool Fullscreen { get; set; }

    /// <summary>Flashes and sparks drawn at reduced brightness and size.</summary>
    public bool ReducedFlashing { get; set; }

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
