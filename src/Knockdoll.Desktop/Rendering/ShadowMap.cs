using System.Numerics;
using Knockdoll.Platform.Math;
using Knockdoll.Platform.Rendering;
using Raylib_cs;

namespace Knockdoll.Desktop.Rendering;

/// <summary>
/// The sun's depth map: an orthographic view from the sun over a square around where the camera looks,
/// snapped to whole texels so the shadows do not crawl when the camera glides.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    private const float DEPTH_RANGE = 120f;

    private readonly RenderTexture2D target;

    private ShadowMap(RenderTexture2D target, int size)
    {
        this.target = target;
        Size = size;
    }

    public int Size { get; }

    public uint DepthTextureId => target.Depth.Id;

    /// <summary>World to the sun's clip space (row-vector convention).</summary>
    public Matrix4x4 ViewProjection { get; private set; }

    public Matrix4x4 View { get; private set; }

    private float coverRadius;
    private Quaternion toLightSpace = Quaternion.Identity;
    private Vector3 coverCentre;
    public Matrix4x4 Projection { get; private set; }

    /// <summary>A depth-only framebuffer, or null when the driver will not make one (shadows are then skipped).</summary>
    public static ShadowMap? TryCreate(int size)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return null;
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(depth);
            return null;
        }
        var rt = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = 0, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR32 },
        };
        return new ShadowMap(rt, size);
    }

    /// <summary>Aims the map: light travelling along <paramref name="lightDirection"/>, covering <paramref name="radius"/> around <paramref name="focus"/>.</summary>
    public void Aim(Vector3 lightDirection, Vector3 focus, float radius)
    {
        var rotation = VectorMath.LookRotation(lightDirection, MathF.Abs(lightDirection.Y) > 0.98f ? Vector3.UnitZ : Vector3.UnitY);
        // Snap the focus to texels in the sun's plane.
        var toLight = Quaternion.Inverse(rotation);
        var local = Vector3.Transform(focus, toLight);
        float texel = 2f * radius / Size;
        local.X = MathF.Floor(local.X / texel) * texel;
        local.Y = MathF.Floor(local.Y / texel) * texel;
        var snapped = Vector3.Transform(local, rotation);

        var eye = snapped - lightDirection * (DEPTH_RANGE * 0.5f);
        View = ClipMatrices.View(eye, rotation);
        Projection = ClipMatrices.Orthographic(-radius, radius, -radius, radius, 0.1f, DEPTH_RANGE);
        ViewProjection = View * Projection;
        coverRadius = radius;
        coverCentre = snapped;
        toLightSpace = toLight;
    }

    /// <summary>Whether a sphere can cast into the square the map covers (depth is deep enough for anything).</summary>
    public bool Covers((Vector3 Centre, float Radius) sphere)
    {
        var p = Vector3.Transform(sphere.Centre - coverCentre, toLightSpace);
        return MathF.Abs(p.X) <= coverRadius + sphere.Radius && MathF.Abs(p.Y) <= coverRadius + sphere.Radius;
    }

    public void Begin()
    {
        Raylib.BeginTextureMode(target);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetMatrixProjection(GlMatrices.ToRaylib(Projection));
        Rlgl.SetMatrixModelView(GlMatrices.ToRaylib(View));
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
    }

    public static void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndTextureMode();
    }

    public void Dispose()
    {
        Rlgl.UnloadFramebuffer(target.Id);
        Rlgl.UnloadTexture(target.Depth.Id);
    }
}
