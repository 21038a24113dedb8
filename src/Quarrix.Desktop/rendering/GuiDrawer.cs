/*
 * Paints GUI commands with raylib in list order, so a later command covers an earlier one. The
 * constructor also installs the static Gui.MeasureText hook, which measures with the same font and
 * Spacing that Draw uses; change both together, or measured widths stop matching the drawn text.
 */
using System.Numerics;
using Quarrix.Runtime;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Quarrix.Desktop.Rendering;

/// <summary>Draws the frame's immediate-mode GUI commands over the 3D scene.</summary>
internal sealed class GuiDrawer
{
    private readonly TextureCache _textures;

    public GuiDrawer(TextureCache textures)
    {
        _textures = textures;
        Gui.MeasureText = static (text, size) => MeasureTextEx(GetFontDefault(), text, size, Spacing(size)).X;
    }

    /// <summary>
    /// A tenth of the font size, but at least 1: size 8 gives 1, size 30 gives 3.
    /// </summary>
    private static float Spacing(float size) => Math.Max(1f, size / 10f);

    public void Draw(IReadOnlyList<GuiCommand> commands)
    {
        foreach (var c in commands)
        {
            var rect = new Rectangle(c.rect.x, c.rect.y, c.rect.width, c.rect.height);
            switch (c.kind)
            {
                case GuiCommandKind.Box:
                    DrawRectangleRec(rect, Renderer.ToRl(c.color));
                    break;
                // A label with null or empty text matches no case and draws nothing, as does a
                // texture command without a texture.
                case GuiCommandKind.Label when !string.IsNullOrEmpty(c.text):
                    DrawTextEx(GetFontDefault(), c.text, new Vector2(c.rect.x, c.rect.y), c.fontSize, Spacing(c.fontSize), Renderer.ToRl(c.color));
                    break;
                case GuiCommandKind.Texture when c.texture != null:
                    var tex = _textures.Get(c.texture);
                    // Texture rows run bottom-up; a negative source height draws the region's top row at the top.
                    var src = new Rectangle(c.uv.x * tex.Width, c.uv.y * tex.Height, c.uv.width * tex.Width, -c.uv.height * tex.Height);
                    DrawTexturePro(tex, src, rect, Vector2.Zero, 0f, Renderer.ToRl(c.color));
                    break;
            }
        }
    }
}
