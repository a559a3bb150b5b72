using Knockdoll.Platform;
using Knockdoll.Platform.Physics;

namespace Knockdoll.Desktop;

/// <summary>
/// Draws the physics bodies between their last two steps, by the share of a step the engine's clock is past the last
/// one: in slow motion, or with a step longer than the frame, bodies glide instead of standing still for a frame and
/// then jumping. Added before the views that put other poses in place, so it is the outermost borrow of the poses.
/// </summary>
internal sealed class StepInterpolationLayer : IDesktopLayer
{
    private StepInterpolation? shown;

    public void Install(Engine engine) { }

    public void BeforeFrame(Engine engine) { }

    public void BeforeDraw(Engine engine)
    {
        shown = engine.GetService<PhysicsWorld>()?.Interpolation;
        shown?.Begin(engine.Time.FixedStepAlpha);
    }

    public void AfterScene(Engine engine, int width, int height) { }

    public void AfterDraw(Engine engine)
    {
        shown?.End();
        shown = null;
    }

    public void Dispose() { }
}
