using System.Numerics;
using System.Runtime.CompilerServices;
using Flaglings.Engine.Content;
using Flaglings.Engine.Rendering;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;
using Texture2D = Flaglings.Engine.Content.Texture2D;

namespace Flaglings.Engine.RaylibHost;

/// <summary>
/// One large texture that holds the sprite sheets a frame draws from side by side, so that sprites of different
/// sheets drawn one after another (a soldier's shadow, body, coat, hat and weapon, soldier after soldier) go to the
/// driver as one draw rather than one a sheet: a software driver pays for each draw's state in every tile it touches.
/// Each sheet keeps a border of one texel copied from its edge, so filtering at its edge reads what a clamped texture
/// of its own gives. Sheets are placed on shelves as they first come and never moved; one that does not fit, is
/// larger than <see cref="MaxSide"/>, repeats or is not filtered bilinearly keeps its own texture.
/// </summary>
internal sealed unsafe class SpriteSheetPage : IDisposable
{
    public const int Width = 2048;
    public const int Height = 4096;
    public const int MaxSide = 1024;
    private const int Border = 1;

    private readonly ConditionalWeakTable<Texture2D, Slot> _slots = new();
    private readonly TextureVersions _versions = new();
    private int _shelfX, _shelfY, _shelfHeight;
    private Color32[] _bordered = [];

    /// <summary>How many sheets were placed on the page.</summary>
    public int Placed { get; private set; }

    /// <summary>The page's texture, 0 until a sheet is placed on it.</summary>
    public uint Id { get; private set; }

    /// <summary>Where a sheet lies on the page: its texture coordinates 0..1 go to <c>uv * Scale + Offset</c>.</summary>
    public sealed class Slot(int x, int y, int width, int height, Vector2 scale, Vector2 offset)
    {
        /// <summary>The bordered sheet's corner on the page, in texels.</summary>
        public (int X, int Y) Corner { get; } = (x, y);
        public int SheetWidth { get; } = width;
        public int SheetHeight { get; } = height;
        public Vector2 Scale { get; } = scale;
        public Vector2 Offset { get; } = offset;

        /// <summary>Every texel fully opaque, as of the last upload.</summary>
        public bool Opaque { get; set; }
    }

    /// <summary>
    /// The sheet's place on the page, placed and written now if it never was or changed since (after
    /// <paramref name="beforeWrite"/>, which must hand the vertices batched so far to the driver); null when it keeps its own texture.
    /// </summary>
    public Slot? SlotOf(Texture2D sheet, Action beforeWrite)
    {
        if (sheet.WrapMode != TextureWrapMode.Clamp || sheet.FilterMode != FilterMode.Bilinear || sheet.Width > MaxSide || sheet.Height > MaxSide) return null;
        if (!_slots.TryGetValue(sheet, out var slot))
        {
            if (!TryPlace(sheet.Width + 2 * Border, sheet.Height + 2 * Border, out var x, out var y)) return null;
            slot = new Slot(x, y, sheet.Width, sheet.Height, new Vector2((float)sheet.Width / Width, (float)sheet.Height / Height),
                new Vector2((float)(x + Border) / Width, (float)(y + Border) / Height));
            _slots.Add(sheet, slot);
            Placed++;
        }
        // A sheet given another size keeps its own texture from then on; its place stays unused.
        else if (slot.SheetWidth != sheet.Width || slot.SheetHeight != sheet.Height) return null;

        if (_versions.NeedsUpload(sheet))
        {
            beforeWrite();
            Write(sheet, slot);
        }

        return slot;
    }

    /// <summary>Forgets a sheet (released by its owner); its place stays unused.</summary>
    public void Forget(Texture2D sheet)
    {
        _slots.Remove(sheet);
        _versions.Forget(sheet);
    }

    private bool TryPlace(int width, int height, out int x, out int y)
    {
        (x, y) = (0, 0);
        if (_shelfX + width > Width)
        {
            _shelfY += _shelfHeight;
            (_shelfX, _shelfHeight) = (0, 0);
        }

        if (_shelfY + height > Height || width > Width) return false;
        (x, y) = (_shelfX, _shelfY);
        _shelfX += width;
        _shelfHeight = Math.Max(_shelfHeight, height);
        return true;
    }

    private void Write(Texture2D sheet, Slot slot)
    {
        if (Id == 0)
        {
            Id = Rlgl.LoadTexture(null, Width, Height, PixelFormat.UncompressedR8G8B8A8, 1);
            var page = new RlTexture { Id = Id, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetTextureFilter(page, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(page, TextureWrap.Clamp);
        }

        // The sheet with its border: each edge texel once more outside it, as clamping would read it.
        int w = sheet.Width, h = sheet.Height, bw = w + 2 * Border, bh = h + 2 * Border;
        var pixels = sheet.Pixels;
        // Kept between writes: a sheet that changes often is written often.
        if (_bordered.Length < bw * bh) _bordered = new Color32[bw * bh];
        var bordered = _bordered;
        for (var y = 0; y < bh; y++)
        {
            var row = pixels.Slice(Math.Clamp(y - Border, 0, h - 1) * w, w);
            var into = bordered.AsSpan(y * bw, bw);
            row.CopyTo(into[Border..]);
            for (var b = 0; b < Border; b++)
            {
                into[b] = row[0];
                into[bw - 1 - b] = row[w - 1];
            }
        }

        var (x, y0) = slot.Corner;
        fixed (Color32* data = bordered) Rlgl.UpdateTexture(Id, x, y0, bw, bh, PixelFormat.UncompressedR8G8B8A8, data);
        slot.Opaque = RaylibGraphicsDevice.IsOpaque(pixels);
    }

    public void Dispose()
    {
        if (Id != 0) Rlgl.UnloadTexture(Id);
        Id = 0;
    }
}
