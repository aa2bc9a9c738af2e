using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// A picture to draw into and copy into the window, laid out as the window's pixels are where the GL allows: a
/// software GL then copies a box of it as plain memory instead of drawing a quad. Its rows are kept upside down
/// (<see cref="BeginUpsideDown"/>), since a software GL keeps a window's rows top to bottom and a texture's bottom to
/// top, and only a copy that flips is a plain copy of rows for it.
/// </summary>
internal static class WindowLayoutTarget
{
    private const float EDGE_NUDGE = 1f / 256f;

    /// <summary>A target of the given size; <paramref name="own"/> tells whether it is ours (else raylib's, red-green-blue-alpha,
    /// copied by drawing) for <see cref="Release"/>.</summary>
    public static RenderTexture2D Create(GlFunctions? gl, int width, int height, out bool own)
    {
        own = false;
        var texture = gl?.CreateWindowLayoutTexture(width, height) ?? 0;
        if (texture != 0)
        {
            var framebuffer = gl!.CreateFramebuffer();
            gl.BindFramebuffer(GlFunctions.FRAMEBUFFER, framebuffer);
            var complete = gl.AttachTexture(GlFunctions.COLOR_ATTACHMENT0, texture) && gl.IsFramebufferComplete();
            gl.BindFramebuffer(GlFunctions.FRAMEBUFFER, 0);
            if (complete)
            {
                own = true;
                return new RenderTexture2D
                {
                    Id = framebuffer,
                    Texture = new Raylib_cs.Texture2D { Id = texture, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
                };
            }

            gl.DeleteFramebuffer(framebuffer);
            gl.DeleteTexture(texture);
        }

        return Raylib.LoadRenderTexture(width, height);
    }

    public static void Release(GlFunctions? gl, RenderTexture2D target, bool own)
    {
        if (own)
        {
            gl!.DeleteFramebuffer(target.Id);
            gl.DeleteTexture(target.Texture.Id);
        }
        else
        {
            Raylib.UnloadRenderTexture(target);
        }
    }

    /// <summary>Draws into <paramref name="target"/> from here on with its rows upside down: the top of what is drawn
    /// lands in the texture's first row. Triangles turn their backs, so culling is off until <see cref="End"/>.</summary>
    /// <param name="nudgeEdges">Keeps shapes whose edges run through pixels' centres on the rows they fill the right way up
    /// (which a picture over the whole target, filtered, does without).</param>
    public static void BeginUpsideDown(RenderTexture2D target, bool nudgeEdges)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(target);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, target.Texture.Width, 0, target.Texture.Height, 0, 1);
        // An edge through a pixel's centre counts on one side only, which turning the picture over would swap: a
        // nudge far below a pixel keeps each edge filling the rows it fills when drawn the right way up.
        if (nudgeEdges)
        {
            Rlgl.Translatef(0f, EDGE_NUDGE, 0f);
        }
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.DisableBackfaceCulling();
    }

    public static void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndTextureMode();
    }
}
