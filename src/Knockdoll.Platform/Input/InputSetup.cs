namespace Knockdoll.Platform.Input;

/// <summary>Order of the input-phase systems: scripts queue events, the pointer takes them, the UI sees them first.</summary>
public static class InputOrder
{
    public const int SCRIPT = -300;
    public const int POINTER = -200;
    public const int UI = -100;
    public const int TOUCH = 0;
}

public static class InputSetup
{
    /// <summary>
    /// Installs the pointer and keyboard services and the pointer and touch systems (once per engine) and answers the touch system.
    /// </summary>
    public static TouchInputSystem Install(Engine engine, IPointerRaySource? raySource = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var touch = engine.GetService<TouchInputSystem>();
        if (touch is null)
        {
            if (engine.GetService<Pointer>() is null) engine.SetService(new Pointer());
            if (engine.GetService<Keyboard>() is null) engine.SetService(new Keyboard());
            engine.AddSystem(FramePhase.Input, new PointerSystem(), InputOrder.POINTER);
            touch = new TouchInputSystem();
            engine.AddSystem(FramePhase.Input, touch, InputOrder.TOUCH);
            engine.SetService(touch);
        }
        if (raySource is not null) touch.RaySource = raySource;
        return touch;
    }
}
