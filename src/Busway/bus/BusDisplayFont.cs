using Busway.Platform;

namespace Busway.Bus;

/// <summary>
/// A 5×7 dot-matrix font for the destination display, and the picture of a display: amber dots on a dark
/// board, the text repeated with gaps so that scrolling the texture offset runs it past endlessly.
/// </summary>
public static class BusDisplayFont
{
    private const int GlyphWidth = 5;
    private const int GlyphHeight = 7;

    // Each glyph: 7 rows top to bottom, 5 columns, '#' lit.
    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['A'] = [" ### ", "#   #", "#   #", "#####", "#   #", "#   #", "#   #"],
        ['B'] = ["#### ", "#   #", "#   #", "#### ", "#   #", "#   #", "#### "],
        ['C'] = [" ### ", "#   #", "#    ", "#    ", "#    ", "#   #", " ### "],
        ['D'] = ["#### ", "#   #", "#   #", "#   #", "#   #", "#   #", "#### "],
        ['E'] = ["#####", "#    ", "#    ", "#### ", "#    ", "#    ", "#####"],
        ['F'] = ["#####", "#    ", "#    ", "#### ", "#    ", "#    ", "#    "],
        ['G'] = [" ### ", "#   #", "#    ", "# ###", "#   #", "#   #", " ####"],
        ['H'] = ["#   #", "#   #", "#   #", "#####", "#   #", "#   #", "#   #"],
        ['I'] = [" ### ", "  #  ", "  #  ", "  #  ", "  #  ", "  #  ", " ### "],
        ['J'] = ["  ###", "   # ", "   # ", "   # ", "   # ", "#  # ", " ##  "],
        ['K'] = ["#   #", "#  # ", "# #  ", "##   ", "# #  ", "#  # ", "#   #"],
        ['L'] = ["#    ", "#    ", "#    ", "#    ", "#    ", "#    ", "#####"],
        ['M'] = ["#   #", "## ##", "# # #", "# # #", "#   #", "#   #", "#   #"],
        ['N'] = ["#   #", "##  #", "# # #", "#  ##", "#   #", "#   #", "#   #"],
        ['O'] = [" ### ", "#   #", "#   #", "#   #", "#   #", "#   #", " ### "],
        ['P'] = ["#### ", "#   #", "#   #", "#### ", "#    ", "#    ", "#    "],
        ['Q'] = [" ### ", "#   #", "#   #", "#   #", "# # #", "#  # ", " ## #"],
        ['R'] = ["#### ", "#   #", "#   #", "#### ", "# #  ", "#  # ", "#   #"],
        ['S'] = [" ####", "#    ", "#    ", " ### ", "    #", "    #", "#### "],
        ['T'] = ["#####", "  #  ", "  #  ", "  #  ", "  #  ", "  #  ", "  #  "],
        ['U'] = ["#   #", "#   #", "#   #", "#   #", "#   #", "#   #", " ### "],
        ['V'] = ["#   #", "#   #", "#   #", "#   #", "#   #", " # # ", "  #  "],
        ['W'] = ["#   #", "#   #", "#   #", "# # #", "# # #", "# # #", " # # "],
        ['X'] = ["#   #", "#   #", " # # ", "  #  ", " # # ", "#   #", "#   #"],
        ['Y'] = ["#   #", "#   #", " # # ", "  #  ", "  #  ", "  #  ", "  #  "],
        ['Z'] = ["#####", "    #", "   # ", "  #  ", " #   ", "#    ", "#####"],
        ['0'] = [" ### ", "#   #", "#  ##", "# # #", "##  #", "#   #", " ### "],
        ['1'] = ["  #  ", " ##  ", "  #  ", "  #  ", "  #  ", "  #  ", " ### "],
        ['2'] = [" ### ", "#   #", "    #", "   # ", "  #  ", " #   ", "#####"],
        ['3'] = ["#####", "   # ", "  #  ", "   # ", "    #", "#   #", " ### "],
        ['4'] = ["   # ", "  ## ", " # # ", "#  # ", "#####", "   # ", "   # "],
        ['5'] = ["#####", "#    ", "#### ", "    #", "    #", "#   #", " ### "],
        ['6'] = ["  ## ", " #   ", "#    ", "#### ", "#   #", "#   #", " ### "],
        ['7'] = ["#####", "    #", "   # ", "  #  ", " #   ", " #   ", " #   "],
        ['8'] = [" ### ", "#   #", "#   #", " ### ", "#   #", "#   #", " ### "],
        ['9'] = [" ### ", "#   #", "#   #", " ####", "    #", "   # ", " ##  "],
        [' '] = ["     ", "     ", "     ", "     ", "     ", "     ", "     "],
        ['-'] = ["     ", "     ", "     ", "#####", "     ", "     ", "     "],
        ['.'] = ["     ", "     ", "     ", "     ", "     ", " ##  ", " ##  "],
        ['\''] = ["  #  ", "  #  ", " #   ", "     ", "     ", "     ", "     "],
        ['/'] = ["    #", "    #", "   # ", "  #  ", " #   ", "#    ", "#    "],
    };

    /// <summary>True when the display can show the character (upper or lower case letters both work).</summary>
    public static bool Knows(char c) => Glyphs.ContainsKey(char.ToUpperInvariant(c));

    /// <summary>Dots across the text (glyphs plus one dark column between them).</summary>
    public static int DotsWide(string text) => Math.Max(1, text.Length * (GlyphWidth + 1));

    /// <summary>
    /// The display's picture: <paramref name="text"/> in amber on a dark board, each dot
    /// <paramref name="dot"/> pixels, with a gap of a few blank glyphs after it, so one texture width is one
    /// full pass of the scroll.
    /// </summary>
    public static Texture2D Render(string text, int dot = 3, Color? lit = null)
    {
        var shown = (string.IsNullOrWhiteSpace(text) ? "NOT IN SERVICE" : text.ToUpperInvariant()) + "    ";
        var on = lit ?? new Color(1f, 0.62f, 0.1f);
        var off = new Color(0.16f, 0.11f, 0.05f);
        var board = new Color(0.04f, 0.04f, 0.045f);
        var cols = DotsWide(shown);
        var rows = GlyphHeight + 2;
        var tex = new Texture2D(cols * dot, rows * dot, "destination " + shown.Trim()) { Wrap = TextureWrap.Repeat, Smooth = false };
        tex.Fill(board);
        for (var i = 0; i < shown.Length; i++)
        {
            var glyph = Glyphs.TryGetValue(shown[i], out var g) ? g : Glyphs[' '];
            for (var gy = 0; gy < GlyphHeight; gy++)
                for (var gx = 0; gx < GlyphWidth; gx++)
                {
                    var colour = glyph[gy][gx] == '#' ? on : off;
                    var x0 = (i * (GlyphWidth + 1) + gx) * dot;
                    var y0 = (rows - 2 - gy) * dot; // row 0 of the texture is the bottom
                    for (var py = 0; py < dot - 1; py++)
                        for (var px = 0; px < dot - 1; px++) tex.SetPixel(x0 + px, y0 + py, colour);
                }
        }
        tex.Apply();
        return tex;
    }
}
