using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The few GL calls raylib does not wrap (multisampled buffers, state queries), taken from the function pointers
/// raylib's own loader filled in for its context, so they always talk to the window's GL.
/// </summary>
internal sealed unsafe class GlFunctions
{
    public const int FRAMEBUFFER = 0x8D40;
    public const int READ_FRAMEBUFFER = 0x8CA8;
    public const int DRAW_FRAMEBUFFER = 0x8CA9;
    public const int RENDERBUFFER = 0x8D41;
    public const int COLOR_ATTACHMENT0 = 0x8CE0;
    public const int DEPTH_ATTACHMENT = 0x8D00;
    public const int FRAMEBUFFER_COMPLETE = 0x8CD5;
    public const int RGBA8 = 0x8058;
    public const int DEPTH_COMPONENT24 = 0x81A6;
    public const int COLOR_BUFFER_BIT = 0x4000;
    public const int DEPTH_BUFFER_BIT = 0x0100;
    public const int NEAREST = 0x2600;
    public const int SAMPLES = 0x80A9;
    public const int MAX_SAMPLES = 0x8D57;
    public const int RENDERER = 0x1F01;
    public const int TEXTURE_2D = 0x0DE1;
    public const int RGBA = 0x1908;
    public const int BGRA = 0x80E1;
    public const int UNSIGNED_BYTE = 0x1401;
    public const int TEXTURE_MIN_FILTER = 0x2801;
    public const int TEXTURE_MAG_FILTER = 0x2800;

    private readonly delegate* unmanaged<int, int*, void> _getIntegerv;
    private readonly delegate* unmanaged<int, byte*> _getString;
    private readonly delegate* unmanaged<int, uint*, void> _genRenderbuffers;
    private readonly delegate* unmanaged<int, uint*, void> _deleteRenderbuffers;
    private readonly delegate* unmanaged<int, uint, void> _bindRenderbuffer;
    private readonly delegate* unmanaged<int, int, int, int, int, void> _renderbufferStorageMultisample;
    private readonly delegate* unmanaged<int, uint*, void> _genFramebuffers;
    private readonly delegate* unmanaged<int, uint*, void> _deleteFramebuffers;
    private readonly delegate* unmanaged<int, uint, void> _bindFramebuffer;
    private readonly delegate* unmanaged<int, int, int, uint, void> _framebufferRenderbuffer;
    private readonly delegate* unmanaged<int, int> _checkFramebufferStatus;
    private readonly delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> _blitFramebuffer;
    private readonly delegate* unmanaged<int, uint*, void> _genTextures;
    private readonly delegate* unmanaged<int, uint*, void> _deleteTextures;
    private readonly delegate* unmanaged<int, uint, void> _bindTexture;
    private readonly delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> _texImage2D;
    private readonly delegate* unmanaged<int, int, int, void> _texParameteri;
    private readonly delegate* unmanaged<int, int, int, uint, int, void> _framebufferTexture2D;
    private readonly delegate* unmanaged<int, void> _clear;
    private readonly delegate* unmanaged<int, int, int, int, int, int, void*, void> _readPixels;
    private readonly delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> _texSubImage2D;

    private GlFunctions(nint library)
    {
        _getIntegerv = (delegate* unmanaged<int, int*, void>)Pointer(library, "glGetIntegerv");
        _getString = (delegate* unmanaged<int, byte*>)Pointer(library, "glGetString");
        _genRenderbuffers = (delegate* unmanaged<int, uint*, void>)Pointer(library, "glGenRenderbuffers");
        _deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Pointer(library, "glDeleteRenderbuffers");
        _bindRenderbuffer = (delegate* unmanaged<int, uint, void>)Pointer(library, "glBindRenderbuffer");
        _renderbufferStorageMultisample = (delegate* unmanaged<int, int, int, int, int, void>)Pointer(library, "glRenderbufferStorageMultisample");
        _genFramebuffers = (delegate* unmanaged<int, uint*, void>)Pointer(library, "glGenFramebuffers");
        _deleteFramebuffers = (delegate* unmanaged<int, uint*, void>)Pointer(library, "glDeleteFramebuffers");
        _bindFramebuffer = (delegate* unmanaged<int, uint, void>)Pointer(library, "glBindFramebuffer");
        _framebufferRenderbuffer = (delegate* unmanaged<int, int, int, uint, void>)Pointer(library, "glFramebufferRenderbuffer");
        _checkFramebufferStatus = (delegate* unmanaged<int, int>)Pointer(library, "glCheckFramebufferStatus");
        _blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)Pointer(library, "glBlitFramebuffer");
        _genTextures = (delegate* unmanaged<int, uint*, void>)Pointer(library, "glGenTextures");
        _deleteTextures = (delegate* unmanaged<int, uint*, void>)Pointer(library, "glDeleteTextures");
        _bindTexture = (delegate* unmanaged<int, uint, void>)Pointer(library, "glBindTexture");
        _texImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)Pointer(library, "glTexImage2D");
        _texParameteri = (delegate* unmanaged<int, int, int, void>)Pointer(library, "glTexParameteri");
        _framebufferTexture2D = (delegate* unmanaged<int, int, int, uint, int, void>)Pointer(library, "glFramebufferTexture2D");
        _clear = (delegate* unmanaged<int, void>)Pointer(library, "glClear");
        _readPixels = (delegate* unmanaged<int, int, int, int, int, int, void*, void>)Pointer(library, "glReadPixels");
        _texSubImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)Pointer(library, "glTexSubImage2D");
    }

    /// <summary>The calls of the current context, or null when raylib's build does not share its loader's pointers.</summary>
    public static GlFunctions? TryLoad()
    {
        try
        {
            // Passing the binding's assembly resolves the name as its own imports do, so this
            // should reach the copy of raylib that owns the context.
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library))
            {
                return null;
            }

            var functions = new GlFunctions(library);
            // Null covers both a missing export and a variable still holding zero, as before the
            // window opens.
            return functions.IsComplete ? functions : null;
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Only for names that yield a single integer: GL writes as many values as the name has, and
    /// there is room for one.
    /// </summary>
    public int GetInteger(int name)
    {
        var value = 0;
        _getIntegerv(name, &value);
        return value;
    }

    /// <summary>
    /// The text belongs to GL and is copied into a managed string; a null result becomes an empty
    /// string.
    /// </summary>
    public string GetString(int name) => Marshal.PtrToStringUTF8((nint)_getString(name)) ?? "";

    /// <summary>
    /// Leaves no renderbuffer bound. The id comes back even if GL refused the storage, for example
    /// with samples above MAX_SAMPLES, so check IsFramebufferComplete after attaching it.
    /// </summary>
    public uint CreateRenderbuffer(int samples, int format, int width, int height)
    {
        uint id;
        _genRenderbuffers(1, &id);
        _bindRenderbuffer(RENDERBUFFER, id);
        _renderbufferStorageMultisample(RENDERBUFFER, samples, format, width, height);
        _bindRenderbuffer(RENDERBUFFER, 0);
        return id;
    }

    /// <summary>
    /// Id 0 means no buffer and is skipped, so a caller can clean up after a partial setup.
    /// </summary>
    public void DeleteRenderbuffer(uint id)
    {
        if (id != 0)
        {
            _deleteRenderbuffers(1, &id);
        }
    }

    /// <summary>
    /// This only reserves a name; GL creates the framebuffer itself when the name is first bound.
    /// </summary>
    public uint CreateFramebuffer()
    {
        uint id;
        _genFramebuffers(1, &id);
        return id;
    }

    public void DeleteFramebuffer(uint id)
    {
        if (id != 0)
        {
            _deleteFramebuffers(1, &id);
        }
    }

    /// <summary>
    /// Id 0 selects the window's own framebuffer. BlitColor copies from whatever is bound to
    /// READ_FRAMEBUFFER into DRAW_FRAMEBUFFER, so bind both before it.
    /// </summary>
    public void BindFramebuffer(int target, uint id) => _bindFramebuffer(target, id);

    /// <summary>
    /// Acts on the framebuffer currently bound, so BindFramebuffer comes first; the same goes for
    /// IsFramebufferComplete.
    /// </summary>
    public void AttachRenderbuffer(int attachment, uint renderbuffer) =>
        _framebufferRenderbuffer(FRAMEBUFFER, attachment, RENDERBUFFER, renderbuffer);

    public bool IsFramebufferComplete() => _checkFramebufferStatus(FRAMEBUFFER) == FRAMEBUFFER_COMPLETE;

    /// <summary>Copies (and resolves samples of) the read framebuffer's colour into the draw framebuffer, pixel for pixel.</summary>
    public void BlitColor(int width, int height) =>
        _blitFramebuffer(0, 0, width, height, 0, 0, width, height, COLOR_BUFFER_BIT, NEAREST);

    /// <summary>Copies the read framebuffer's colour into the draw framebuffer upside down, pixel for pixel.</summary>
    public void BlitColorFlipped(int width, int height) =>
        _blitFramebuffer(0, height, width, 0, 0, 0, width, height, COLOR_BUFFER_BIT, NEAREST);

    /// <summary>Copies a box of the read framebuffer's colour into a box of the same size in the draw framebuffer
    /// (both counted from their bottom-left corners).</summary>
    public void BlitColor(int sourceX, int sourceY, int width, int height, int targetX, int targetY) =>
        _blitFramebuffer(sourceX, sourceY, sourceX + width, sourceY + height, targetX, targetY, targetX + width, targetY + height, COLOR_BUFFER_BIT, NEAREST);

    /// <summary>
    /// A colour texture laid out blue-green-red-alpha, as a window's pixels are, so a copy between the two can be a
    /// plain copy of memory rather than a drawn quad; 0 when the GL lacks the calls. Unsized RGBA lets the GL pick
    /// the layout of the data given.
    /// </summary>
    public uint CreateWindowLayoutTexture(int width, int height)
    {
        if (_genTextures == null || _bindTexture == null || _texImage2D == null || _texParameteri == null)
        {
            return 0;
        }

        uint id;
        _genTextures(1, &id);
        _bindTexture(TEXTURE_2D, id);
        _texParameteri(TEXTURE_2D, TEXTURE_MIN_FILTER, NEAREST);
        _texParameteri(TEXTURE_2D, TEXTURE_MAG_FILTER, NEAREST);
        _texImage2D(TEXTURE_2D, 0, RGBA, width, height, 0, BGRA, UNSIGNED_BYTE, null);
        _bindTexture(TEXTURE_2D, 0);
        return id;
    }

    public void DeleteTexture(uint id)
    {
        if (id != 0 && _deleteTextures != null)
        {
            _deleteTextures(1, &id);
        }
    }

    /// <summary>Clears the given buffers of the bound framebuffer (the clear colour is raylib's last); false when the GL
    /// lacks the call.</summary>
    public bool Clear(int mask)
    {
        if (_clear == null)
        {
            return false;
        }

        _clear(mask);
        return true;
    }

    /// <summary>Whether rows can be read from a framebuffer and written into a texture (<see cref="ReadRows"/>, <see cref="WriteTexture"/>).</summary>
    public bool CanMoveRows => _readPixels != null && _texSubImage2D != null && _bindTexture != null;

    /// <summary>Reads <paramref name="count"/> rows from <paramref name="first"/> (counted from the bottom) of the read
    /// framebuffer, blue-green-red-alpha, into <paramref name="pixels"/> at that row.</summary>
    public void ReadRows(int width, int first, int count, byte[] pixels)
    {
        fixed (byte* start = pixels)
        {
            _readPixels(0, first, width, count, BGRA, UNSIGNED_BYTE, start + (long)first * width * 4);
        }
    }

    /// <summary>Writes a whole texture from blue-green-red-alpha <paramref name="pixels"/>, its first row first.</summary>
    public void WriteTexture(uint texture, int width, int height, byte[] pixels)
    {
        _bindTexture(TEXTURE_2D, texture);
        fixed (byte* start = pixels)
        {
            _texSubImage2D(TEXTURE_2D, 0, 0, 0, width, height, BGRA, UNSIGNED_BYTE, start);
        }

        _bindTexture(TEXTURE_2D, 0);
    }

    /// <summary>Attaches a texture as the bound framebuffer's colour; false when the GL lacks the call.</summary>
    public bool AttachTexture(int attachment, uint texture)
    {
        if (_framebufferTexture2D == null)
        {
            return false;
        }

        _framebufferTexture2D(FRAMEBUFFER, attachment, TEXTURE_2D, texture, 0);
        return true;
    }

    /// <summary>Copies a box of the read framebuffer's colour upside down into a box of the same size in the draw
    /// framebuffer (both counted from their bottom-left corners).</summary>
    public void BlitColorFlipped(int sourceX, int sourceY, int width, int height, int targetX, int targetY) =>
        _blitFramebuffer(sourceX, sourceY + height, sourceX + width, sourceY, targetX, targetY, targetX + width, targetY + height, COLOR_BUFFER_BIT, NEAREST);

    /// <summary>
    /// A newly added pointer must be tested here too, or its absence would show only as a crash at
    /// its first call.
    /// </summary>
    private bool IsComplete =>
        _getIntegerv != null && _getString != null && _genRenderbuffers != null && _deleteRenderbuffers != null
        && _bindRenderbuffer != null && _renderbufferStorageMultisample != null && _genFramebuffers != null
        && _deleteFramebuffers != null && _bindFramebuffer != null && _framebufferRenderbuffer != null
        && _checkFramebufferStatus != null && _blitFramebuffer != null;

    // Raylib's loader keeps each function in an exported variable named glad_ + the GL name.
    private static nint Pointer(nint library, string name) =>
        NativeLibrary.TryGetExport(library, "glad_" + name, out var variable) ? *(nint*)variable : 0;
}
