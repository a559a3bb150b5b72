using System.Runtime.InteropServices;

namespace Knockdoll.Desktop.Rendering;

/// <summary>Asks the current GL context which renderer drives it (needs an open window).</summary>
internal static class GlInfo
{
    private const uint GL_RENDERER = 0x1F01;

    private delegate nint GetString(uint name);

    /// <summary>The renderer's name, or null when the GL library cannot be asked.</summary>
    public static string? RendererName()
    {
        foreach (var lib in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
        {
            if (!NativeLibrary.TryLoad(lib, out nint handle)) continue;
            try
            {
                if (!NativeLibrary.TryGetExport(handle, "glGetString", out nint fn)) continue;
                var getString = Marshal.GetDelegateForFunctionPointer<GetString>(fn);
                nint text = getString(GL_RENDERER);
                return text == 0 ? null : Marshal.PtrToStringUTF8(text);
            }
            finally
            {
                NativeLibrary.Free(handle);
            }
        }
        return null;
    }
}
