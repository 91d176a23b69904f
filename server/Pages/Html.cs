using System.Text;
using System.Text.Encodings.Web;

namespace Marlova.Server.Pages;

/// <summary>
/// A page written as text: every text and attribute value goes through the HTML encoder, so nothing a setting, a
/// file name or a stored line holds can become markup. Only the page's own tags are written raw.
/// </summary>
public sealed class Html
{
    private readonly StringBuilder _out = new(8192);
    // Letters of every script stay as they are (the page is UTF-8); markup characters never do.
    private static readonly HtmlEncoder Encoder = HtmlEncoder.Create(System.Text.Unicode.UnicodeRanges.All);

    /// <summary>The page's own markup, never anything read from outside.</summary>
    public Html Raw(string markup)
    {
        _out.Append(markup);
        return this;
    }

    public Html Text(string text)
    {
        _out.Append(Encoder.Encode(text));
        return this;
    }

    /// <summary>An element holding one text: <c>Tag("td", name, "class", "name")</c>.</summary>
    public Html Tag(string tag, string text, params string[] attributes)
    {
        Open(tag, attributes);
        Text(text);
        return Raw("</" + tag + ">");
    }

    /// <summary>An opening tag with its attributes given as name, value pairs, each value encoded.</summary>
    public Html Open(string tag, params string[] attributes)
    {
        _out.Append('<').Append(tag);
        for (var i = 0; i + 1 < attributes.Length; i += 2)
            _out.Append(' ').Append(attributes[i]).Append("=\"").Append(Encoder.Encode(attributes[i + 1])).Append('"');
        _out.Append('>');
        return this;
    }

    public Html Close(string tag) => Raw("</" + tag + ">");

    public override string ToString() => _out.ToString();
}
