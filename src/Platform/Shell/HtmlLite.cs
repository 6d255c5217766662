using System.Globalization;
using System.Text;
using AngleSharp.Dom;
using AngleSharp.Html.Parser;

namespace Quorvale.Platform.Shell;

/// <summary>The kinds of block the web view lays out.</summary>
public enum HtmlBlockKind
{
    Heading1,
    Heading2,
    /// <summary>
    /// Also stands for h4 to h6, so deeper headings are drawn alike.
    /// </summary>
    Heading3,
    Paragraph,
    ListItem,
    Image,
    Rule,
}

/// <summary>A link inside a block: its words and its resolved address.</summary>
public sealed record HtmlLink(string Text, string Href);

/// <summary>
/// One laid-out block of a page. <see cref="Text"/> is plain text; <see cref="Markup"/> is the
/// same text in the engine's rich-text subset (links coloured).
/// </summary>
public sealed class HtmlBlock
{
    public HtmlBlockKind Kind { get; init; }
    public string Text { get; set; } = "";
    public string Markup { get; set; } = "";
    public List<HtmlLink> Links { get; } = new();
    /// <summary>List items: "•" or "3." as the page numbers them.</summary>
    public string Bullet { get; set; } = "";
    public int Depth { get; set; }
    public string ImageSrc { get; set; } = "";
    public string ImageAlt { get; set; } = "";
    public int ImageWidth { get; set; }
    public int ImageHeight { get; set; }
    /// <summary>A heading's id, the place a link's "#id" shows.</summary>
    public string Id { get; set; } = "";
}

/// <summary>A page as the web view shows it.</summary>
public sealed class HtmlPage
{
    public string Title { get; set; } = "";
    /// <summary>The page reads right to left (dir="rtl" on its html or body element).</summary>
    public bool RightToLeft { get; set; }
    public List<HtmlBlock> Blocks { get; } = new();
}

/// <summary>
/// Reads the plain part of a page that help and portal pages use: headings, paragraphs, lists,
/// links, images, line breaks and rules. The page is parsed as a browser parses it (AngleSharp's
/// HTML5 parser, which never runs scripts); scripts, styles and forms' fields are dropped unread
/// and unknown tags keep their text. Broken markup never throws.
/// </summary>
public static class HtmlLite
{
    public const string LinkColor = "#1a5fd0";

    /// <summary>Elements whose content is never read.</summary>
    static readonly HashSet<string> Unread = new(StringComparer.Ordinal)
    {
        "head", "title", "script", "style", "noscript", "template", "iframe", "object", "embed", "svg", "select", "textarea",
    };

    /// <summary>Elements without content, which have no end to report.</summary>
    static readonly HashSet<string> Empty = new(StringComparer.Ordinal) { "br", "hr", "img", "input", "wbr", "area", "col", "source", "track" };

    /// <summary>
    /// Null html reads as an empty page. The base address serves only to resolve links and image
    /// sources.
    /// </summary>
    public static HtmlPage Parse(string html, string baseUrl)
    {
        var document = new HtmlParser().ParseDocument(html ?? "");
        // The title is taken from the document here because the walk below skips "head" and
        // "title".
        var page = new HtmlPage { Title = Collapse(document.Title ?? "").Trim() };
        var b = new Builder(page, baseUrl);
        // Walked with a stack of its own: a page nested deeper than the call stack still reads.
        var todo = new Stack<(INode Node, Tag? End)>();
        if (document.DocumentElement is { } root) todo.Push((root, null));
        while (todo.Count > 0)
        {
            // An entry with an End is no node to visit but the end tag of an element whose
            // children have all been handled.
            var (node, end) = todo.Pop();
            if (end != null) { b.Tag(end); continue; }
            switch (node)
            {
                case IText text:
                    b.Text(text.Data);
                    break;
                // Unread elements match no case, nor do comment nodes, so nothing below them is
                // ever pushed.
                case IElement element when !Unread.Contains(element.LocalName):
                {
                    var attrs = new Dictionary<string, string>(StringComparer.Ordinal);
                    // Names are lowered because the Builder looks up "href", "src" and the like
                    // with an ordinal comparison.
                    foreach (var a in element.Attributes) attrs[a.LocalName.ToLowerInvariant()] = a.Value;
                    var tag = new Tag(element.LocalName, false, attrs);
                    b.Tag(tag);
                    // Pushed before the children so that it pops after them. Elements without
                    // content get no end entry, since the Builder would act on it again: one "br"
                    // would break the line twice and one "img" would add two pictures.
                    if (!Empty.Contains(tag.Name)) todo.Push((node, tag with { Closing = true }));
                    var children = node.ChildNodes;
                    // Pushed last to first, so they pop in page order: for "a<b>c</b>" the text
                    // "a" comes out first, then the b element, then "c".
                    for (int i = children.Length - 1; i >= 0; i--) todo.Push((children[i], null));
                    break;
                }
            }
        }
        b.Flush();
        return page;
    }

    sealed record Tag(string Name, bool Closing, Dictionary<string, string> Attrs);

    /// <summary>
    /// Makes each run of white space one space, but keeps every no-break space as a space of its
    /// own: "a", two line feeds, "b" gives "a b", while two no-break spaces between them give two
    /// spaces.
    /// </summary>
    static string Collapse(string s)
    {
        var sb = new StringBuilder(s.Length);
        bool space = false;
        foreach (char c in s)
        {
            if (char.IsWhiteSpace(c) && c != '\u00a0')
            {
                if (!space) sb.Append(' ');
                space = true;
            }
            else
            {
                sb.Append(c == '\u00a0' ? ' ' : c);
                space = false;
            }
        }
        return sb.ToString();
    }

    /// <summary>Page text must never turn into markup of the text renderer.</summary>
    static string Literal(string s) => s.Replace("<", "\u2039").Replace(">", "\u203a");

    /// <summary>The address <paramref name="href"/> names, read from the page at <paramref name="baseUrl"/>.</summary>
    public static string Resolve(string baseUrl, string href)
    {
        // On Unix-like systems a rooted path such as "/help/a" parses as an absolute file address;
        // the IsFile test below lets it fall through to be joined with the base, unless it is
        // spelled out with "file:".
        href = href.Trim();
        // An absolute address is kept as written (a message link's exact text matters to its receiver).
        if (Uri.TryCreate(href, UriKind.Absolute, out var abs) && !(abs.IsFile && !href.StartsWith("file:", StringComparison.OrdinalIgnoreCase)))
            return href;
        if (Uri.TryCreate(baseUrl, UriKind.Absolute, out var b) && Uri.TryCreate(b, href, out var rel))
            return rel.ToString();
        // Without a usable base the trimmed text is returned, so the caller gets a string and no
        // exception.
        return href;
    }

    sealed class Builder
    {
        readonly HtmlPage page;
        readonly string baseUrl;
        readonly StringBuilder text = new();
        readonly StringBuilder markup = new();
        readonly List<HtmlLink> links = new();
        readonly Stack<(bool ordered, int next)> lists = new();
        HtmlBlockKind kind = HtmlBlockKind.Paragraph;
        string bullet = "";
        string id = "";
        string? linkHref;
        readonly StringBuilder linkText = new();

        public Builder(HtmlPage page, string baseUrl)
        {
            this.page = page;
            this.baseUrl = baseUrl;
        }

        /// <summary>Text as the page shows it (character references already read).</summary>
        public void Text(string raw)
        {
            string t = Collapse(raw);
            // No line starts with a space, whether it opens the block or follows a "br".
            if (text.Length == 0 || text[^1] == '\n') t = t.TrimStart();
            if (t.Length == 0) return;
            // Collapse sees one text node at a time, so a space on both sides of a tag is merged
            // here: "one " and " two" become "one two".
            if (text.Length > 0 && text[^1] == ' ' && t[0] == ' ') t = t[1..];
            if (t.Length == 0) return;
            text.Append(t);
            markup.Append(Literal(t));
            if (linkHref != null) linkText.Append(t);
        }

        public void Tag(Tag tag)
        {
            switch (tag.Name)
            {
                case "h1":
                case "h2":
                case "h3":
                case "h4":
                case "h5":
                case "h6":
                    Flush();
                    if (!tag.Closing)
                    {
                        kind = tag.Name switch { "h1" => HtmlBlockKind.Heading1, "h2" => HtmlBlockKind.Heading2, _ => HtmlBlockKind.Heading3 };
                        id = tag.Attrs.GetValueOrDefault("id", "").Trim();
                    }
                    break;
                case "p":
                case "div":
                case "section":
                case "article":
                case "header":
                case "footer":
                case "main":
                case "nav":
                case "tr":
                case "table":
                case "blockquote":
                case "dl":
                case "dt":
                case "dd":
                case "form":
                    Flush();
                    break;
                case "body":
                case "html":
                    Flush();
                    // The body's direction, where it gives one, wins over the document's.
                    if (!tag.Closing && tag.Attrs.TryGetValue("dir", out var dir))
                    {
                        if (dir.Trim().Equals("rtl", StringComparison.OrdinalIgnoreCase)) page.RightToLeft = true;
                        else if (dir.Trim().Equals("ltr", StringComparison.OrdinalIgnoreCase)) page.RightToLeft = false;
                    }
                    break;
                case "ul":
                case "ol":
                    Flush();
                    if (!tag.Closing) lists.Push((tag.Name == "ol", 1));
                    else if (lists.Count > 0) lists.Pop();
                    break;
                case "li":
                    Flush();
                    if (!tag.Closing)
                    {
                        kind = HtmlBlockKind.ListItem;
                        if (lists.Count > 0 && lists.Peek().ordered)
                        {
                            var (o, n) = lists.Pop();
                            bullet = n.ToString(CultureInfo.InvariantCulture) + ".";
                            lists.Push((o, n + 1));
                        }
                        else bullet = "\u2022";
                    }
                    break;
                case "br":
                    if (text.Length > 0) { text.Append('\n'); markup.Append('\n'); }
                    break;
                case "hr":
                    Flush();
                    page.Blocks.Add(new HtmlBlock { Kind = HtmlBlockKind.Rule });
                    break;
                case "td":
                case "th":
                    if (!tag.Closing && text.Length > 0 && text[^1] != ' ') { text.Append(' '); markup.Append(' '); }
                    break;
                case "a":
                    if (!tag.Closing && tag.Attrs.TryGetValue("href", out var href) && href.Trim().Length > 0)
                    {
                        EndLink();
                        linkHref = Resolve(baseUrl, href);
                        markup.Append("<color=" + LinkColor + ">");
                    }
                    else if (tag.Closing) EndLink();
                    break;
                case "img":
                    if (tag.Attrs.TryGetValue("src", out var src) && src.Trim().Length > 0)
                    {
                        Flush();
                        page.Blocks.Add(new HtmlBlock
                        {
                            Kind = HtmlBlockKind.Image,
                            ImageSrc = Resolve(baseUrl, src),
                            ImageAlt = tag.Attrs.GetValueOrDefault("alt", ""),
                            ImageWidth = Number(tag.Attrs.GetValueOrDefault("width")),
                            ImageHeight = Number(tag.Attrs.GetValueOrDefault("height")),
                        });
                    }
                    break;
            }
        }

        /// <summary>
        /// Reads a size attribute: "120" and "120px" give 120, while a missing value, "50%", a
        /// negative number or 10000 gives 0, meaning unknown.
        /// </summary>
        static int Number(string? s) =>
            int.TryParse((s ?? "").Replace("px", ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0 && v < 10000 ? v : 0;

        void EndLink()
        {
            // Makes a second call harmless: when Flush has already ended the link, its later end
            // tag adds no stray closing colour tag.
            if (linkHref == null) return;
            markup.Append("</color>");
            string words = linkText.ToString().Trim();
            // A link without words is listed under its address, so its row in the view is not
            // blank.
            links.Add(new HtmlLink(words.Length > 0 ? words : linkHref, linkHref));
            linkHref = null;
            linkText.Clear();
        }

        public void Flush()
        {
            EndLink();
            string t = text.ToString().Trim();
            if (t.Length > 0)
            {
                var block = new HtmlBlock
                {
                    Kind = kind,
                    Text = t,
                    Markup = markup.ToString().Trim(),
                    Bullet = kind == HtmlBlockKind.ListItem ? bullet : "",
                    Depth = Math.Max(0, lists.Count - 1),
                    Id = id,
                };
                block.Links.AddRange(links);
                page.Blocks.Add(block);
            }
            text.Clear();
            markup.Clear();
            links.Clear();
            kind = lists.Count > 0 && kind == HtmlBlockKind.ListItem ? HtmlBlockKind.Paragraph : HtmlBlockKind.Paragraph;
            bullet = "";
            id = "";
        }
    }
}
