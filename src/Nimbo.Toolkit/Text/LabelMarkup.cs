/*
 * Turns label source into visible text and, for each visible character, its source position and
 * style. Parse walks the string once and asks TryTag at each bracket; TryTag changes no parsing
 * state but reports the tag's length and effect, which Parse then applies to the characters that
 * follow. TryHex decodes the colour tags. Strip runs the same pass and keeps only the text.
 */
using System.Globalization;
using System.Text;
using Nimbo.Engine;

namespace Nimbo.Toolkit;

/// <summary>Style of one character after markup: an optional colour and the bold, italic, underline and strike flags.</summary>
internal readonly record struct LabelCharStyle(bool HasColor, Color Color, bool Bold, bool Italic, bool Underline, bool Strike);

/// <summary>
/// Label markup: "[RRGGBB]" and "[RRGGBBAA]" push a colour, "[-]" pops it; "[b]", "[i]", "[u]", "[s]"
/// and their closing tags switch bold, italic, underline and strike. Anything else in brackets is text.
/// </summary>
internal static class LabelMarkup
{
    /// <summary>
    /// The arrays run parallel to Text: "a[b]c" gives Text "ac", SourceIndex 0 and 4, and bold only
    /// on the second character.
    /// </summary>
    public sealed class Result
    {
        public string Text = "";
        /// <summary>Index in the source text of every character of <see cref="Text"/>.</summary>
        public int[] SourceIndex = Array.Empty<int>();
        public LabelCharStyle[] Styles = Array.Empty<LabelCharStyle>();
    }

    public static Result Parse(string source, bool encoding)
    {
        var result = new Result();
        var text = new StringBuilder(source.Length);
        var map = new List<int>(source.Length);
        var styles = new List<LabelCharStyle>(source.Length);
        // Colours nest, so "[-]" returns to the enclosing one. The flags below do not count: after
        // "[b][b]" a single "[/b]" ends bold.
        var colors = new Stack<Color>();
        bool bold = false, italic = false, underline = false, strike = false;
        int i = 0;
        while (i < source.Length)
        {
            if (encoding && source[i] == '[' && TryTag(source, i, out int length, out Action<Stack<Color>>? colorChange, out char flag, out bool on))
            {
                colorChange?.Invoke(colors);
                switch (flag)
                {
                    case 'b': bold = on; break;
                    case 'i': italic = on; break;
                    case 'u': underline = on; break;
                    case 's': strike = on; break;
                }
                i += length;
                continue;
            }
            // A bracket that starts no tag is kept and scanning resumes one character later, so in
            // "[[b]x" the first bracket is text and "[b]" still works.
            text.Append(source[i]);
            map.Add(i);
            styles.Add(new LabelCharStyle(colors.Count > 0, colors.Count > 0 ? colors.Peek() : default, bold, italic, underline, strike));
            i++;
        }
        result.Text = text.ToString();
        result.SourceIndex = map.ToArray();
        result.Styles = styles.ToArray();
        return result;
    }

    /// <summary>Removes markup, keeping the text.</summary>
    public static string Strip(string source) => Parse(source, true).Text;

    /// <summary>
    /// The length is set before the tag is recognised, so the out values count only when this
    /// returns true.
    /// </summary>
    private static bool TryTag(string s, int at, out int length, out Action<Stack<Color>>? colorChange, out char flag, out bool on)
    {
        length = 0;
        colorChange = null;
        flag = '\0';
        on = false;
        int close = s.IndexOf(']', at + 1);
        if (close < 0 || close - at > 10) return false;
        ReadOnlySpan<char> tag = s.AsSpan(at + 1, close - at - 1);
        length = close - at + 1;
        if (tag.SequenceEqual("-"))
        {
            // A "[-]" with no colour pushed is still consumed as a tag, but changes nothing.
            colorChange = static c => { if (c.Count > 0) c.Pop(); };
            return true;
        }
        if (tag.Length is 1 or 2)
        {
            bool closing = tag[0] == '/';
            ReadOnlySpan<char> name = closing ? tag[1..] : tag;
            // The length test comes first because "[/]" leaves an empty name, which must not be
            // indexed.
            if (name.Length == 1 && name[0] is 'b' or 'i' or 'u' or 's')
            {
                flag = name[0];
                on = !closing;
                return true;
            }
            return false;
        }
        if ((tag.Length == 6 || tag.Length == 8) && TryHex(tag, out Color color))
        {
            colorChange = c => c.Push(color);
            return true;
        }
        return false;
    }

    private static bool TryHex(ReadOnlySpan<char> hex, out Color color)
    {
        color = default;
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint value)) return false;
        // Six digits are shifted up to make room for an opaque alpha: FF8000 becomes FF8000FF,
        // read below as red 1, green about 0.5, blue 0, alpha 1.
        if (hex.Length == 6) value = value << 8 | 0xFF;
        color = new Color((value >> 24 & 0xFF) / 255f, (value >> 16 & 0xFF) / 255f, (value >> 8 & 0xFF) / 255f, (value & 0xFF) / 255f);
        return true;
    }
}
