using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine;

/// <summary>
/// Uploads engine textures to raylib and keeps them current. Our pixel rows run bottom-up and are uploaded as
/// they are, so texture coordinate v = 0 is the image's bottom in every GPU texture we make, render textures
/// included; 2D drawing of one of them flips it with a negative source height. GL thread only.
/// </summary>
internal static unsafe class GpuTextures
{
    private sealed class State(RlTexture texture, int version, int context)
    {
        public RlTexture Texture = texture;
        public int Version = version;
        public readonly int Context = context;
    }

    /// <summary>Counts GL contexts (windows); GPU state made for an earlier one is stale and made again.</summary>
    public static int Context { get; private set; }

    /// <summary>A new window's context: forget (without freeing) what the closed one held.</summary>
    public static void NewContext()
    {
        Context++;
        Defaults.Clear();
        Uploaded.Clear();
        _sweepAt = 64;
        RenderTargets.NewContext();
    }

    private static readonly Dictionary<string, RlTexture> Defaults = new();
    // The GPU handle is kept next to a weak reference to its texture, so the handle of a texture that was dropped
    // without Release can still be freed (see Sweep).
    private static readonly List<(WeakReference<Texture> Owner, State State)> Uploaded = [];
    private static int _sweepAt = 64;

    /// <summary>GPU textures held for engine textures (the 1x1 defaults aside).</summary>
    internal static int UploadedCount => Uploaded.Count;

    /// <summary>A 1x1 texture for an unset property: "white", "black" (transparent) or "bump" (flat normal).</summary>
    public static RlTexture Default(string kind)
    {
        if (Defaults.TryGetValue(kind, out RlTexture t))
            return t;
        Color32 c = kind switch
        {
            "black" => new Color32(0, 0, 0, 0),
            "bump" => new Color32(128, 128, 255, 255),
            _ => new Color32(255, 255, 255, 255),
        };
        Image img = Raylib.GenImageColor(1, 1, new Raylib_cs.Color(c.R, c.G, c.B, c.A));
        t = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Defaults[kind] = t;
        return t;
    }

    /// <summary>The GPU texture for an engine texture, uploading or updating a <see cref="Texture2D"/> first.</summary>
    public static RlTexture Get(Texture texture)
    {
        switch (texture)
        {
            case RenderTexture rt:
                return RenderTargets.Get(rt).Texture;
            case Texture2D t2:
                if (t2.GpuState is State s && s.Context == Context && s.Texture.Width == t2.Width && s.Texture.Height == t2.Height)
                {
                    if (s.Version != t2.Version)
                    {
                        fixed (Color32* p = t2.RawPixels)
                            Raylib.UpdateTexture(s.Texture, p);
                        if (s.Texture.Mipmaps > 1)
                            Raylib.GenTextureMipmaps(ref s.Texture);
                        s.Version = t2.Version;
                    }

                    return s.Texture;
                }

                State? reused = null;
                if (t2.GpuState is State old && old.Context == Context)
                {
                    Raylib.UnloadTexture(old.Texture);
                    reused = old;
                }
                RlTexture made;
                fixed (Color32* p = t2.RawPixels)
                {
                    var img = new Image { Data = p, Width = t2.Width, Height = t2.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    made = Raylib.LoadTextureFromImage(img);
                }

                // Trilinear textures (patterns that tile, seen small from afar) sample a mip chain made here.
                if (t2.FilterMode == FilterMode.Trilinear)
                    Raylib.GenTextureMipmaps(ref made);
                Raylib.SetTextureFilter(made, t2.FilterMode switch
                {
                    FilterMode.Point => TextureFilter.Point,
                    FilterMode.Trilinear when made.Mipmaps > 1 => TextureFilter.Trilinear,
                    _ => TextureFilter.Bilinear,
                });
                Raylib.SetTextureWrap(made, t2.WrapMode == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
                if (reused != null)
                {
                    // A resize: the texture keeps its entry.
                    reused.Texture = made;
                    reused.Version = t2.Version;
                    return made;
                }
                var state = new State(made, t2.Version, Context);
                t2.GpuState = state;
                if (Uploaded.Count >= _sweepAt)
                    Sweep();
                Uploaded.Add((new WeakReference<Texture>(t2), state));
                return made;
            default:
                throw new ArgumentException($"Cannot draw a texture of type {texture.GetType().Name}.", nameof(texture));
        }
    }

    public static void Release(Texture texture)
    {
        if (texture is RenderTexture rt)
        {
            RenderTargets.Release(rt);
            return;
        }

        if (texture.GpuState is State s && s.Context == Context)
        {
            Raylib.UnloadTexture(s.Texture);
            Uploaded.RemoveAll(e => ReferenceEquals(e.State, s));
        }
        texture.GpuState = null;
    }

    /// <summary>Frees the GPU textures of engine textures that were collected; the list is swept as it grows.</summary>
    internal static void Sweep()
    {
        Uploaded.RemoveAll(e =>
        {
            if (e.Owner.TryGetTarget(out _))
                return false;
            Raylib.UnloadTexture(e.State.Texture);
            return true;
        });
        _sweepAt = Math.Max(64, Uploaded.Count * 2);
    }

    /// <summary>Frees everything (the window is closing).</summary>
    public static void ReleaseAll()
    {
        foreach (var (owner, state) in Uploaded)
        {
            Raylib.UnloadTexture(state.Texture);
            if (owner.TryGetTarget(out Texture? t) && ReferenceEquals(t.GpuState, state))
                t.GpuState = null;
        }

        Uploaded.Clear();
        _sweepAt = 64;
        foreach (RlTexture t in Defaults.Values)
            Raylib.UnloadTexture(t);
        Defaults.Clear();
        RenderTargets.ReleaseAll();
    }
}
