using Raylib_cs;
using Tankline.Desktop.Rendering;
using Tankline.Engine.Rendering;
using Tankline.Game;
using EngineTexture = Tankline.Engine.Rendering.Texture;
using Colour = Tankline.Engine.Rendering.Colour;

namespace Tankline.Desktop.Tests;

/// <summary>The signs' lettering is painted on the CPU from the face's glyph pictures, with no atlas on the graphics card.</summary>
public class SignLetteringTests
{
    private static readonly Colour Board = new(0.1f, 0.45f, 0.2f), Paint = new(1f, 1f, 1f);

    [Theory]
    [InlineData("FUEL DEPOT", true)]
    [InlineData("North Road", true)]
    [InlineData("", false)]
    public unsafe void TheWordsArePaintedInTheAccentAcrossTheBoard(string text, bool painted)
    {
        var face = TextureLibrary.SignFace(File.ReadAllBytes(ContentPaths.Combine("fonts", "DejaVuSans-Bold.ttf")), new Texture2D { Id = 1 });
        Assert.True(face.Glyphs != null);
        var sign = new EngineTexture { Pattern = TexturePattern.Lettering, Text = text, Tint = Board, Accent = Paint, Tile = 4, LetterHeight = 0.5f };
        var picture = TextureLibrary.LetterPicture(sign, face);
        try
        {
            var px = new ReadOnlySpan<Color>(picture.Data, picture.Width * picture.Height);
            int paint = 0, board = 0;
            foreach (var c in px)
            {
                if (c.R == 255 && c.G == 255 && c.B == 255) paint++;
                else if (c.R == 26 && c.G == 115 && c.B == 51) board++;
            }
            // capitals half a metre high on a four-metre board: a few per cent of the picture
            if (painted) Assert.InRange(paint, px.Length / 200, px.Length / 5);
            else Assert.Equal(0, paint);
            Assert.True(board > px.Length / 2, $"{board} of {px.Length} pixels show the board");
        }
        finally
        {
            Raylib.UnloadImage(picture);
            Raylib.UnloadFontData(face.Glyphs, face.GlyphCount);
            Raylib.MemFree(face.Recs);
        }
    }
}
